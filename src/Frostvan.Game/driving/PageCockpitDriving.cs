/*
 * Advances the drive by one step per frame, fed by the device's tilt and the elapsed time.
 * StartDrivingModel loads mileage and dirt from the settings, and Update then changes and stores
 * both, so a later visit goes on from there. Tilt steps and scenery gaps count frames, whereas
 * mileage and dirt grow with dt. Dirt is the value shared most widely: it is the opacity of the
 * grease and streaks, decides whether the stars show, and is lowered by each wiper sweep.
 */
using Frostvan.Platform;
using Frostvan.Shell;

namespace Frostvan.Driving;

/// <summary>
/// The cockpit's driving model: each frame the tilt swings the pointer, wheel and air freshener and sets the
/// indicators, the mileage counts, the windscreen gets dirtier, the washer sprays and the street scrolls.
/// </summary>
public sealed partial class PageCockpit
{
    /// <summary>
    /// The largest number six drums can show; it also bounds the saved value and sets where the
    /// count starts over.
    /// </summary>
    private const int MaxMiles = 999999;
    private const string Particle = "particle";
    private static readonly string[] Digit = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
    private static readonly Colour SprayStart = new(0f, 0.8f, 1f, 0.5f);
    private static readonly Colour SprayEnd = new(1f, 1f, 1f, 1f);

    // Double, so a second still counts near a million: a float stops moving at 2^19.
    public double _milesRided;
    /// <summary>
    /// Runs from 0, clean, to 1, fully dirty, and is used directly as an alpha, so it must stay in
    /// that range.
    /// </summary>
    public float _getDirty;
    /// <summary>
    /// True while the tilt is past the threshold on that side. ArrowsLightsUpdate sets these two,
    /// and Blink reads them to decide on another round.
    /// </summary>
    public bool _arrowRightSchedulled;
    public bool _arrowLeftSchedulled;
    /// <summary>
    /// The gaps and their counters are in frames, not seconds: 30 is half a second at 60 frames per
    /// second.
    /// </summary>
    public int _f_spawnStreetStripesEveryFrames;
    public int _f_streetStripesFrameCounter;
    public int _f_spawnStreetObjectEveryFramesL;
    public int _f_spawnStreetObjectEveryFramesR;
    public int _f_streetObjectFrameCounterL;
    public int _f_streetObjectFrameCounterR;

    /// <summary>
    /// No real count is -1, so the first update writes the drums even when the mileage is 0.
    /// </summary>
    private long _shownMiles = -1;

    private void StartDrivingModel()
    {
        var settings = Engine.Settings;
        if (!settings.HasKey("MilesRided"))
        {
            settings.SetInt("MilesRided", 0);
        }
        else if (settings.KindOf("MilesRided") != SettingKind.Int || settings.GetInt("MilesRided") is < 0 or > MaxMiles)
        {
            // The message has to be built before the next line overwrites the bad value, because
            // Shown reads it from the settings.
            Engine.Log.Error($"Setting \"MilesRided\" holds {Shown("MilesRided")}, not a whole number from 0 to {MaxMiles}; the counter starts at 0.");
            settings.SetInt("MilesRided", 0);
        }
        _milesRided = settings.GetInt("MilesRided");
        // Only a string fails by its kind; other kinds go on to the range test. Its "is not" form
        // also rejects NaN, which fails every comparison.
        if (!settings.HasKey("GetDirty"))
        {
            settings.SetFloat("GetDirty", 0f);
        }
        else if (settings.KindOf("GetDirty") == SettingKind.String || settings.GetFloat("GetDirty") is not (>= 0f and <= 1f))
        {
            Engine.Log.Error($"Setting \"GetDirty\" holds {Shown("GetDirty")}, not a number from 0 to 1; the windscreen starts clean.");
            settings.SetFloat("GetDirty", 0f);
        }
        _getDirty = settings.GetFloat("GetDirty");
    }

    /// <summary>
    /// Reads the value with the getter that matches its stored kind; the invariant culture keeps
    /// the log the same under any system language.
    /// </summary>
    private static string Shown(string key) => Engine.Settings.KindOf(key) switch
    {
        SettingKind.String => "\"" + Engine.Settings.GetString(key) + "\"",
        SettingKind.Int => Engine.Settings.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => Engine.Settings.GetFloat(key).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public void Update(float dt)
    {
        // Leaving does not end the frame: the steps below still run once. That is why
        // ArrowsLightsUpdate checks the stage and StreetScenery.JoinCockpit checks the current
        // page.
        if (Engine.Input.BackPressed)
        {
            LeavePage();
        }
        SpeedPointerUpdate();
        ArrowsLightsUpdate();
        WheelUpdate();
        AirFreshnerUpdate();
        UpdateSpeedTimer(dt);
        UpdateGettingDirty(dt);
        WaterParticles();
        SpawnScenery();
    }

    private void SpawnScenery()
    {
        float r = _rescale;
        var c = _cockpit.Position;
        // Counts first and compares after, so a gap of 30 makes a piece on the 30th frame. The
        // result is discarded because a tree puts itself on the page in its constructor.
        if (++_f_streetStripesFrameCounter >= _f_spawnStreetStripesEveryFrames)
        {
            _ = new StreetStripe(r, 3f, 0.02f, c.X - 35f * r, c.Y + 53f * r);
            _f_streetStripesFrameCounter = 0;
        }
        if (++_f_streetObjectFrameCounterL >= _f_spawnStreetObjectEveryFramesL)
        {
            _ = new StreetObject(r, 3f, 2f, 0.02f, c.X - 130f * r, c.Y + 80f * r);
            _f_streetObjectFrameCounterL = 0;
            _f_spawnStreetObjectEveryFramesL = Helper.RandomInt(30, 90);
        }
        if (++_f_streetObjectFrameCounterR >= _f_spawnStreetObjectEveryFramesR)
        {
            // StreetObject subtracts its X speed, so -5 drifts right by 5 times r each frame,
            // while the 3 used above drifts left.
            _ = new StreetObject(r, -5f, 2f, 0.02f, c.X + 60f * r, c.Y + 80f * r);
            _f_streetObjectFrameCounterR = 0;
            _f_spawnStreetObjectEveryFramesR = Helper.RandomInt(30, 90);
        }
    }

    public void SpeedPointerUpdate()
    {
        // The tilt adds to the angle, so it sets how fast the pointer moves, not where it stands.
        // Z at -0.8 holds it; -0.3 adds 1.5 degrees a frame and crosses the 88 degrees between the
        // stops in 59 frames.
        float rotation = _speed_pointer.Rotation + (Engine.Input.Acceleration.Z + 0.8f) * 3f;
        if (rotation < -43f)
        {
            rotation = -43f;
        }
        else if (rotation > 45f)
        {
            rotation = 45f;
        }
        _speed_pointer.Rotation = rotation;
    }

    public void ArrowsLightsUpdate()
    {
        // Left on this frame by the back key: a blink begun now would click on the counter for ever.
        if (!IsOnStage)
        {
            _arrowRightSchedulled = false;
            _arrowLeftSchedulled = false;
            return;
        }
        // The flag is tested before it is set, so a blink starts only on the frame where the tilt
        // passes 0.6; after that Blink repeats itself.
        if (Engine.Input.Acceleration.X > 0.6f)
        {
            if (!_arrowRightSchedulled)
            {
                ArrowRightAnim();
            }
            _arrowRightSchedulled = true;
        }
        else
        {
            _arrowRightSchedulled = false;
        }
        if (Engine.Input.Acceleration.X < -0.6f)
        {
            if (!_arrowLeftSchedulled)
            {
                ArrowLeftAnim();
            }
            _arrowLeftSchedulled = true;
        }
        else
        {
            _arrowLeftSchedulled = false;
        }
    }

    public void WheelUpdate()
    {
        // Adds up like the pointer and does not return by itself: X of 0.5 turns it 2.5 degrees a
        // frame, and X of 0 leaves it where it is.
        float rotation = Math.Clamp(_wheel.Rotation + Engine.Input.Acceleration.X * 5f, -270f, 270f);
        // The same -0.8 at which the pointer stands still, so the wheel turns only while the
        // pointer is being pushed up.
        if (Engine.Input.Acceleration.Z > -0.8f)
        {
            _wheel.Rotation = rotation;
            _wheel_shadow.Rotation = rotation;
        }
    }

    public void AirFreshnerUpdate()
    {
        // Here the tilt gives the angle itself: X of 0.5 hangs it at -40 degrees.
        float target = -80f * Engine.Input.Acceleration.X;
        // Changes under half a degree are dropped so that small sensor noise does not make it
        // tremble: at -40, a target of -40.4 leaves it still.
        if (MathF.Abs(_airfreshner.Rotation - target) < 0.5f)
        {
            target = _airfreshner.Rotation;
        }
        target = Math.Clamp(target, -80f, 80f);
        if (Engine.Input.Acceleration.Z > -0.8f && Engine.Input.Acceleration.Y < 0f)
        {
            _airfreshner.Rotation = target;
            _airfreshner_shadow.Rotation = target;
        }
    }

    public void UpdateSpeedTimer(float dt)
    {
        // One mile per second, whatever the pointer shows.
        _milesRided += dt;
        if (_milesRided > MaxMiles)
        {
            _milesRided = 0;
        }
        // Cuts off the fraction, 12.9 giving 12. Only this whole number is stored, so a part of a
        // mile is lost between visits.
        long miles = (long)_milesRided;
        if (miles != _shownMiles)
        {
            _shownMiles = miles;
            ShowMiles(miles);
        }
        Engine.Settings.SetInt("MilesRided", (int)miles);
    }

    // Right-aligned in the six drums, zeros in front; anything that does not fit shows all zeros.
    private void ShowMiles(long miles)
    {
        long rest = miles;
        bool fits = miles is >= 0 and <= MaxMiles;
        // Takes digits from the right: 1234 puts 4 in the last drum, then 3, 2 and 1, and the two
        // left over get 0.
        for (int i = 5; i >= 0; i--)
        {
            _digits[i].Text = fits ? Digit[rest % 10] : Digit[0];
            rest /= 10;
        }
    }

    public void UpdateGettingDirty(float dt)
    {
        // A clean windscreen is fully dirty after 20 s.
        _getDirty += dt * 0.05f;
        if (_getDirty > 1f)
        {
            _getDirty = 1f;
        }
        _greese_big_left.Alpha = _getDirty;
        _greese_big_right.Alpha = _getDirty;
        _greese_small_left.Alpha = _getDirty;
        _greese_small_right.Alpha = _getDirty;
        _dirtmarks_left.Alpha = _getDirty;
        _dirtmarks_right.Alpha = _getDirty;
        Engine.Settings.SetFloat("GetDirty", _getDirty);
        WindowsAreSuperClean();
    }

    public void WindowsAreSuperClean()
    {
        bool clean = _getDirty <= 0.2f;
        foreach (var star in _stars)
        {
            star.Visible = clean;
        }
    }

    public void WaterParticles()
    {
        if (!_waterIsOn)
        {
            return;
        }
        var def = new ParticleDefinition
        {
            Element = Particle,
            StartColour = SprayStart,
            EndColour = SprayEnd,
            Lifetime = 1.5f,
            Position = Point2.Zero,
        };
        for (int i = 0; i < 10; i++)
        {
            // Sideways speed goes either way but vertical speed is always positive, so the spray
            // fans upwards. Both windows get the same ten particles a frame. The dirt is
            // untouched: only the wipers lower it.
            float vx = Helper.RandomFloat(-150f, 150f);
            float vy = Helper.RandomFloat(180f, 580f);
            def.Velocity = new Point2(vx, vy);
            def.StartRotation = Helper.RandomFloat(360f);
            def.EndRotation = Helper.RandomFloat(360f);
            def.StartScale = Helper.RandomFloat(0.5f);
            def.EndScale = Helper.RandomFloat(0.8f);
            _systemLeftWindow.Emit(def);
            _systemRightWindow.Emit(def);
        }
    }

    /// <summary>One sweep of both wipers, 0.9 s, taking 0.2 of the dirt off; again while the wipers are on.</summary>
    public void WipesAnim()
    {
        Sound.PlayWipes();
        // The dirt and the repeat hang on the left wiper alone, so a sweep counts once. During its
        // 0.9 s about 0.045 grows back, a net loss of 0.155: from full dirt the fifth sweep ends
        // near 0.18, and the stars appear.
        Tween.To(_wipes_left, "rotation", -90f, 0.45f).Then(Tween.To(_wipes_left, "rotation", 0f, 0.45f).OnComplete(() =>
        {
            if (_getDirty >= 0f)
            {
                _getDirty -= 0.2f;
                if (_getDirty < 0f)
                {
                    _getDirty = 0f;
                }
            }
            if (_wipesOn)
            {
                WipesAnim();
            }
        }));
        Tween.To(_wipes_right, "rotation", 90f, 0.45f).Then(Tween.To(_wipes_right, "rotation", 0f, 0.45f));
    }
}
