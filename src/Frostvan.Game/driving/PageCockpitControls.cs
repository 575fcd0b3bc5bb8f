/*
 * Turns touches into paired on and off actions, each of which sets a button's picture together
 * with its sound or its state. The actions start little themselves: the washer only raises a flag
 * that the frame update reads, while wipers and indicators run as tween chains that check their
 * flag at the end of each round and start again if it still holds. LeavePage clears the flags of
 * those chains, so they die out after the page is left.
 */
using Frostvan.Platform;
using Frostvan.Shell;

namespace Frostvan.Driving;

/// <summary>
/// The cockpit's controls: horn and washer work while held, lights, music and wipers toggle on each tap, the
/// menu button leaves after its press; the indicator blink and leaving the cockpit.
/// </summary>
public sealed partial class PageCockpit
{
    /// <summary>
    /// The first control hit takes the touch and returns true; a touch that hits none returns false
    /// and is not claimed.
    /// </summary>
    public override bool HandleSingleTouchBegan(Touch touch)
    {
        _touchAt = touch.Position;
        if (_wheel_btn.HitTest(touch))
        {
            WheelButtonActionOn();
            return true;
        }
        if (_btn_lights.HitTest(touch))
        {
            if (_lights.Visible)
            {
                LightsButtonActionOff();
            }
            else
            {
                LightsButtonActionOn();
            }
            return true;
        }
        // Only starts the washer. Sliding off the button or lifting the finger stops it, through
        // the move and end handlers.
        if (_btn_water.HitTest(touch))
        {
            WaterButtonActionOn();
            return true;
        }
        if (_btn_music.HitTest(touch))
        {
            if (_melodyOn)
            {
                MusicButtonActionOff();
            }
            else
            {
                MusicButtonActionOn();
            }
            return true;
        }
        if (_btn_wipes.HitTest(touch))
        {
            if (_wipesOn)
            {
                WipesButtonActionOff();
            }
            else
            {
                WipesButtonActionOn();
            }
            return true;
        }
        // Shrinking and growing back take 0.1 s each, so LeavePage runs 0.2 s after the tap and
        // the page stays live until then.
        if (_menu_btn.HitTest(touch))
        {
            // Every tap runs its own press, and each press leaves when it is over.
            Tween.To(_menu_btn, "scale", 0.8f, 0.1f).Then(Tween.To(_menu_btn, "scale", 1f, 0.1f).OnComplete(LeavePage));
            return true;
        }
        // A touch beside all controls also switches horn and washer off.
        WheelButtonActionOff();
        WaterButtonActionOff();
        return false;
    }

    public override void HandleSingleTouchMoved(Touch touch)
    {
        _touchAt = touch.Position;
        // Runs for any claimed touch, whichever control it began on. Sliding back onto the horn
        // does not sound it again, since only a new touch starts it.
        if (!_wheel_btn.HitTest(_touchAt))
        {
            WheelButtonActionOff();
        }
        if (!_btn_water.HitTest(_touchAt))
        {
            WaterButtonActionOff();
        }
    }

    public override void HandleSingleTouchEnded(Touch touch)
    {
        _touchAt = touch.Position;
        LetGo();
    }

    public override void HandleSingleTouchCancelled(Touch touch) => LetGo();

    /// <summary>
    /// Releases just the control under the last seen point; a finger that slid off one has already
    /// released it in HandleSingleTouchMoved. Lights, music and wipers keep their state.
    /// </summary>
    private void LetGo()
    {
        if (_wheel_btn.HitTest(_touchAt))
        {
            WheelButtonActionOff();
        }
        if (_btn_water.HitTest(_touchAt))
        {
            WaterButtonActionOff();
        }
    }

    private static SoundManager Sound => FrostvanGame.Shared()._soundManager;

    public void WheelButtonActionOn()
    {
        _wheel_btn.Element = "01_wheel_btn_on";
        Sound.PlayBeep();
    }

    public void WheelButtonActionOff()
    {
        _wheel_btn.Element = "01_wheel_btn_off";
        Sound.StopBeep();
    }

    public void LightsButtonActionOn()
    {
        _btn_lights.Element = "01_btn_lights_on";
        _lights.Visible = true;
    }

    public void LightsButtonActionOff()
    {
        _btn_lights.Element = "01_btn_lights_off";
        _lights.Visible = false;
    }

    public void WaterButtonActionOn()
    {
        _btn_water.Element = "01_btn_water_on";
        Sound.PlayWater();
        // From the next frame on WaterParticles sprays both windows until the flag falls.
        _waterIsOn = true;
    }

    public void WaterButtonActionOff()
    {
        _btn_water.Element = "01_btn_water_off";
        Sound.StopWater();
        _waterIsOn = false;
    }

    public void MusicButtonActionOn()
    {
        _btn_music.Element = "01_btn_music_on";
        _melodyOn = true;
        Sound.PlayMelody();
    }

    public void MusicButtonActionOff()
    {
        _btn_music.Element = "01_btn_music_off";
        _melodyOn = false;
        Sound.StopMelody();
    }

    public void WipesButtonActionOn()
    {
        _btn_wipes.Element = "01_btn_wipes_on";
        _wipesOn = true;
        // Once shown, the streaks stay for the rest of the visit.
        _dirtmarks_left.Visible = true;
        // UpdateGettingDirty keeps the streaks at the same strength as the grease from here on.
        _dirtmarks_left.Alpha = _getDirty;
        _dirtmarks_right.Visible = true;
        _dirtmarks_right.Alpha = _getDirty;
        WipesAnim();
    }

    /// <summary>
    /// Stops no tween: the sweep under way ends normally, still takes its dirt off, and then finds
    /// the flag cleared.
    /// </summary>
    public void WipesButtonActionOff()
    {
        _btn_wipes.Element = "01_btn_wipes_off";
        _wipesOn = false;
    }

    /// <summary>One blink: 0.3 s grey, then 0.3 s green with a click; again while the tilt holds.</summary>
    public void ArrowLeftAnim() => Blink(left: true);

    public void ArrowRightAnim() => Blink(left: false);

    private void Blink(bool left)
    {
        var arrow = left ? _arrow_left : _arrow_right;
        // Moving the arrow to the X it already has changes nothing on screen; the tween serves as
        // a 0.3 s timer.
        Tween.To(arrow, "x", arrow.X, 0.3f).OnComplete(() =>
        {
            arrow.Colour = Green;
            Sound.PlayArrow();
            Tween.To(arrow, "x", arrow.X, 0.3f).OnComplete(() =>
            {
                arrow.Colour = Grey;
                // The tilt is checked only here, 0.6 s after the start, so a blink is never cut
                // short. A tilt held for 1.4 s passes the checks at 0.6 and 1.2 and gives three
                // clicks.
                if (left ? _arrowLeftSchedulled : _arrowRightSchedulled)
                {
                    Blink(left);
                }
            });
        });
    }

    /// <summary>Silences the cockpit, lets running cycles end with their current step and goes back to the counter.</summary>
    public void LeavePage()
    {
        // Reached from the menu button and from the back key in Update. Mileage and dirt need no
        // saving here, as each frame has already stored them.
        var sound = Sound;
        sound.StopBeep();
        sound.StopMelody();
        sound.StopWater();
        sound.StopWipes();
        sound.StopMotor();
        // The callbacks of Blink and WipesAnim read these flags; one left true would start another
        // round, with its sound, after the page has gone.
        _wipesOn = false;
        _arrowLeftSchedulled = false;
        _arrowRightSchedulled = false;
        sound.PlayTheme();
        // The camera rests while nobody looks through the windscreen.
        FrostvanGame.Shared().webCameraTexture?.Stop();
        FrostvanGame.Shared().GoToPage(FVNPageType.Seller);
    }
}
