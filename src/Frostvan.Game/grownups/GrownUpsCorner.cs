/*
 * Lays a sheet of switches, play-time chips and buttons over the frozen page and applies each
 * choice as it is touched. The door makes the corner, freezes the game with it as the top layer,
 * then calls Start, which fills the sheet. Each switch is kept with a pair of functions that read
 * and write its setting, so one touch loop serves them all and ShowChoices redraws from the
 * current values. While a card (the note or the start-afresh question) is held in _over, the
 * sheet's own controls are out of reach.
 */
using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>
/// The grown-ups' corner: every choice a parent needs, each a large switch with a short label, over the
/// page the child left, which waits beneath exactly as it was. Each choice is written to disk at once.
/// Order: constructor, <see cref="Start"/> building the sheet row by row, touches, the named steps.
/// </summary>
public sealed class GrownUpsCorner : Node
{
    // The sheet is laid out on 472 × 300 points and scaled down to fit a smaller screen.
    private const float SheetWidth = 472f, SheetHeight = 300f;
    /// <summary>
    /// Row centres from the sheet's middle, Y upwards, 44 apart. The play-time row at -84 and the
    /// buttons at -128 carry on the same step, so moving one row means moving those too.
    /// </summary>
    private static readonly float[] RowY = [92f, 48f, 4f, -40f];
    /// <summary>
    /// Multiplied by a column of -1 or 1, which puts the tile centres at -117 and 117.
    /// </summary>
    private const float ColumnX = 117f;

    private readonly GrownUpsDoor _door;
    private readonly FrostvanGame _game;
    private readonly List<Toggle> _toggles = [];
    private readonly List<(Sprite Chip, int Minutes)> _chips = [];
    private Node _sheet = null!;
    private Sprite _btnBack = null!, _btnNote = null!, _btnPrivacy = null!, _btnAfresh = null!;
    /// <summary>
    /// The open card, or null when the sheet itself takes the touches. It is set and cleared
    /// together with its shade.
    /// </summary>
    private Node? _over;
    private Sprite? _overShade;
    /// <summary>
    /// Set only while the start-afresh card is open; null under the note, which handles its own
    /// buttons.
    /// </summary>
    private Sprite? _btnYes, _btnNo;

    private sealed record Toggle(string Name, Sprite Switch, Func<bool> Read, Action<bool> Write);

    public GrownUpsCorner(GrownUpsDoor door, FrostvanGame game)
    {
        _door = door;
        _game = game;
        Name = nameof(GrownUpsCorner);
        EnableSingleTouch();
    }

    /// <summary>
    /// Run once, after the door has loaded the "UI" font that the labels here use.
    /// </summary>
    public void Start()
    {
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        AddChild(Helper.ScreenShade("shade", Helper.RGB(58, 154, 217), 1f));
        // Keeps 2 points free on each side and never enlarges: a 400 × 300 screen gives
        // min(396/472, 296/300), about 0.84.
        _sheet = new Node { Name = nameof(_sheet), X = w / 2, Y = h / 2, Scale = MathF.Min(1f, MathF.Min((w - 4) / SheetWidth, (h - 4) / SheetHeight)) };
        AddChild(_sheet);

        // Level with the banner and clear of the first row's tiles.
        _btnBack = Put(new Sprite("00_btn_2") { Name = nameof(_btnBack), X = -212, Y = 131, Scale = 0.7f });
        var banner = Put(new Sprite("corner_banner") { Name = "_banner", Y = 132 });
        Text("Grown-ups' corner", banner.X, banner.Y, 0.95f);

        var sound = _game._soundManager;
        Row(0, -1, "btn_sound", "Sound effects", "_switchSound", () => sound._soundIsOn, on => { sound.SwitchSoundInCorner(on); Engine.Settings.Flush(); });
        Row(0, 1, "btn_music", "Music", "_switchMusic", () => sound._musicIsOn, SetMusic);
        Row(1, -1, "btn_lock", "Parental gate", "_switchGate", () => _game._isChildLockOn, SetGate);
        Row(1, 1, "corner_icon_ads", "House adverts", "_switchAds", () => !GrownUpChoices.AdsOff, SetAdverts);
        Row(2, -1, "corner_icon_camera", "Camera as street", "_switchCamera", () => GrownUpChoices.CameraIsStreet, on =>
        {
            // Stored before the game is told, so the game finds the new choice if it reads it in
            // that call.
            GrownUpChoices.SetCameraIsStreet(on);
            _game.CameraChoiceChanged();
        });
        Row(2, 1, "corner_icon_fullscreen", "Full screen at start", "_switchFullscreen", () => GrownUpChoices.FullscreenAtStart, GrownUpChoices.SetFullscreenAtStart);
        Row(3, -1, "corner_icon_door", "Ask before closing", "_switchClose", () => GrownUpChoices.CloseAsksGate, GrownUpChoices.SetCloseAsksGate);
        var version = Put(new Sprite("corner_tile") { Name = "_versionTile", X = ColumnX, Y = RowY[3] });
        Text("Frostvan " + GameVersion.Text, version.X, version.Y, 0.85f).Name = "_version";

        var play = Put(new Sprite("corner_tile_wide") { Name = "_playTimeTile", Y = -84 });
        Put(new Sprite("corner_icon_clock") { Name = "_iconPlayTime", X = play.X - 210, Y = play.Y, Scale = 0.8f });
        Text("Play time", play.X - 186, play.Y, 0.8f).AnchorX = 0;
        for (int i = 0; i < GrownUpChoices.PlayTimes.Length; i++)
        {
            // Zero minutes stands for no limit, hence the "off" label. Chips sit 50 apart from X =
            // 5, so a longer list of play times grows to the right.
            int minutes = GrownUpChoices.PlayTimes[i];
            var chip = Put(new Sprite("corner_chip_off") { Name = "_playTime" + minutes, X = 5 + 50 * i, Y = play.Y });
            Text(minutes == 0 ? "off" : minutes.ToString(System.Globalization.CultureInfo.InvariantCulture), chip.X, chip.Y, 0.8f);
            _chips.Add((chip, minutes));
        }

        _btnNote = Pill("corner_pill", "_btnNote", -157, "Note for grown-ups");
        _btnPrivacy = Pill("corner_pill", "_btnPrivacy", 0, "Privacy page");
        _btnAfresh = Pill("corner_pill_pink", "_btnAfresh", 157, "Start afresh");
        // Switches and chips are all created in their "off" look, so this must come after the last
        // of them is in its list.
        ShowChoices();
    }

    /// <summary>
    /// Adds to the sheet, so positions count from its centre and shrink with it. Returning the
    /// node's own type lets callers keep or adjust it in the same statement.
    /// </summary>
    private T Put<T>(T node) where T : Node
    {
        _sheet.AddChild(node);
        return node;
    }

    private Label Text(string text, float x, float y, float scale) =>
        Put(new Label("UI", text) { X = x, Y = y, Scale = scale, Colour = Helper.RGB(59, 42, 74) });

    /// <summary>
    /// Parts are offset from the tile's centre: in the left column, at -117, the icon lands on
    /// -210, the label starts at -187 and the switch sits at -32. Only the switch reacts to touch,
    /// not the whole tile.
    /// </summary>
    private void Row(int row, int column, string icon, string label, string name, Func<bool> read, Action<bool> write)
    {
        var tile = Put(new Sprite("corner_tile") { Name = name + "Tile", X = column * ColumnX, Y = RowY[row] });
        Put(new Sprite(icon) { Name = name + "Icon", X = tile.X - 93, Y = tile.Y, Scale = 0.8f });
        Text(label, tile.X - 70, tile.Y, 0.8f).AnchorX = 0;
        var sw = Put(new Sprite("corner_switch_off") { Name = name, X = tile.X + 85, Y = tile.Y });
        _toggles.Add(new Toggle(name, sw, read, write));
    }

    private Sprite Pill(string element, string name, float x, string label)
    {
        var pill = Put(new Sprite(element) { Name = name, X = x, Y = -128 });
        Text(label, pill.X, pill.Y, 0.8f);
        return pill;
    }

    /// <summary>Every switch and chip shows what is chosen now.</summary>
    private void ShowChoices()
    {
        foreach (var t in _toggles)
        {
            t.Switch.Element = t.Read() ? "corner_switch_on" : "corner_switch_off";
        }
        // Compared with the limit the clock is running on, not the stored setting, so the clock
        // must hear of a new choice before this is called.
        int minutes = _door.Clock.LimitMinutes;
        foreach (var (chip, m) in _chips)
        {
            chip.Element = m == minutes ? "corner_chip_on" : "corner_chip_off";
        }
    }

    public override bool HandleSingleTouchBegan(Touch touch)
    {
        // An open card comes first, and the touch is claimed even when it hits nothing, so no
        // switch under the shade can flip.
        if (_over != null)
        {
            TouchOver(touch);
            return true;
        }
        foreach (var t in _toggles)
        {
            if (t.Switch.HitTest(touch))
            {
                // The new value is the opposite of what is read at this moment; the redraw then
                // reads it back, so the switch shows what was really set.
                t.Write(!t.Read());
                ShowChoices();
                Helper.Press(t.Switch);
                return true;
            }
        }
        foreach (var (chip, minutes) in _chips)
        {
            if (chip.HitTest(touch))
            {
                // The order matters: the clock reads the stored minutes, and the chips are drawn
                // from the clock. Touching the chip already chosen also sets the time used back to
                // zero.
                GrownUpChoices.SetPlayTimeMinutes(minutes);
                _door.Clock.LimitChanged();
                ShowChoices();
                Helper.Press(chip);
                return true;
            }
        }
        if (_btnBack.HitTest(touch))
        {
            Helper.Press(_btnBack, Back);
        }
        else if (_btnNote.HitTest(touch))
        {
            Helper.Press(_btnNote, ShowNote);
        }
        else if (_btnPrivacy.HitTest(touch))
        {
            Helper.Press(_btnPrivacy, OpenPrivacyPage);
        }
        else if (_btnAfresh.HitTest(touch))
        {
            Helper.Press(_btnAfresh, AskAfresh);
        }
        return true;
    }

    /// <summary>The back key or button: a card over the sheet closes first, then the corner.</summary>
    public void Back()
    {
        if (_over != null)
        {
            CloseOver();
            return;
        }
        // The door drops its reference and thaws the game; the corner doesn't remove itself.
        _door.CloseCorner();
    }

    private void SetMusic(bool on)
    {
        var sound = _game._soundManager;
        sound.SetMusic(on);
        if (on && _game._currentPageType == FVNPageType.Cockpit)
        {
            // The cockpit plays its own melodies; the theme comes back when the van leaves it.
            sound.StopTheme();
        }
        Engine.Settings.Flush();
    }

    private void SetGate(bool on)
    {
        // The grown-up already answered the gate's question to get here.
        _game._isChildLockOn = on;
        // Kept as the text "true" or "false"; the privacy notice compares it with exactly "true".
        // The field above serves the running game.
        Engine.Settings.SetString("ChildLockOn", on ? "true" : "false");
        Engine.Settings.Flush();
    }

    private static void SetAdverts(bool on)
    {
        // The switch reads "adverts on" while the setting holds "adverts off", hence the negation.
        // The manager, if there is one, is told last, once both are up to date.
        GrownUpChoices.SetAdsOff(!on);
        HouseAds.SwitchOff(!on);
        if (on)
        {
            AdsManager.Instance?.AdvertsSwitchedOn();
        }
    }

    private void ShowNote()
    {
        var note = new ConsentPanel(CloseOver, OpenPrivacyPage);
        // The shade is added before the card so that it lies between the sheet and the card.
        Dim();
        AddChild(note);
        _over = note;
    }

    /// <summary>
    /// The privacy page, to read again: the privacy address of the game's links, which is the page shipped in
    /// the game's folder unless a player or a distributor set another.
    /// </summary>
    public void OpenPrivacyPage() => Engine.LinkOpener.Open(GameLinks.Read(GameLinks.PrivacyKey));

    /// <summary>
    /// Asks first: nothing is reset until the yes button is touched. The card is scaled from its
    /// panel's size, with 10 points free on each side.
    /// </summary>
    private void AskAfresh()
    {
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        var card = new Node { Name = "_afreshCard", X = w / 2, Y = h / 2 };
        var bg = new Sprite("consent_panel") { Name = "_afreshPanel" };
        card.Scale = MathF.Min(1f, MathF.Min((w - 20) / bg.Width, (h - 20) / bg.Height));
        card.AddChild(bg);
        card.AddChild(new Label("UI", "Start afresh? The sound, music, gate, adverts, camera and play time go back to how they were at the first start, the van's mileage goes back to nothing, and the note for grown-ups shows again.")
        { Name = "_afreshText", MaxWidth = (bg.Width - 50) / 0.8f, Y = 24, Scale = 0.78f, Colour = Helper.RGB(59, 42, 74) });
        _btnYes = new Sprite("consent_btn_agree") { Name = "_btnAfreshYes" };
        _btnYes.X = _btnYes.Width / 2 + 10;
        _btnYes.Y = -bg.Height / 2 + _btnYes.Height / 2 + 18;
        card.AddChild(_btnYes);
        _btnNo = new Sprite("corner_btn_no") { Name = "_btnAfreshNo", Y = _btnYes.Y };
        _btnNo.X = -_btnNo.Width / 2 - 10;
        card.AddChild(_btnNo);
        Dim();
        AddChild(card);
        _over = card;
    }

    private void TouchOver(Touch touch)
    {
        // Under the note both buttons are null, so this does nothing. On the start-afresh card a
        // touch beside the buttons leaves it open.
        if (_btnYes != null && _btnYes.HitTest(touch))
        {
            Helper.Press(_btnYes, () => StartAfresh.Run(_door, _game));
        }
        else if (_btnNo != null && _btnNo.HitTest(touch))
        {
            Helper.Press(_btnNo, CloseOver);
        }
    }

    // The corner's switches dimmed under a card, so the card reads as the one thing to answer.
    private void Dim()
    {
        _overShade = Helper.ScreenShade("_overShade", new Colour(0.1f, 0.08f, 0.15f), 0.6f);
        AddChild(_overShade);
    }

    private void CloseOver()
    {
        _over?.RemoveFromParent();
        _over = null;
        _overShade?.RemoveFromParent();
        _overShade = null;
        // Cleared with the card, or a later note's touches would be tested against buttons that
        // are gone. With no card open the whole method changes nothing.
        _btnYes = _btnNo = null;
    }
}
