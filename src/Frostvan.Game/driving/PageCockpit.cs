/*
 * Builds the driving screen as a tree of sprites: Start scales the cockpit picture to the screen's
 * width and places the dashboard parts by offsets in that picture's units times the same factor. Y
 * grows upwards, and depth comes from the z handed to Add, not from the order of adding. The
 * sprites and flags are shared state: touch handlers swap pictures and set flags, and the
 * per-frame steps read the flags and turn or fade the sprites. Update is registered in the
 * constructor but needs sprites made in Start, so Start must run before the first frame.
 */
using Frostvan.Platform;
using Frostvan.Shell;

namespace Frostvan.Driving;

/// <summary>
/// The van's cockpit: dashboard, speedometer with mileage drums and indicators, the wheel with its horn,
/// four buttons (lights, washer, music, wipers), wipers, air freshener, grease on the windscreen and the
/// street behind it (the camera's picture when there is one). Order: constructor (spawn intervals,
/// registrations) → <see cref="Start"/> (the layout, row by row) → touches and <see cref="Update"/> each
/// frame; the controls and the driving steps each have their own file.
/// </summary>
public sealed partial class PageCockpit : FVNPage
{
    // The camera's picture, registered at run time as an atlas of one element; never baked.
    private const string CameraAtlas = "testTX";
    /// <summary>
    /// Tint of an indicator arrow at rest; Blink swaps it with Green and ends each blink on Grey.
    /// </summary>
    private static readonly Colour Grey = Helper.RGBA(100, 100, 100, 255);
    private static readonly Colour Green = Helper.RGBA(0, 250, 0, 255);

    /// <summary>
    /// Screen points per unit of cockpit art. It is 1 until Start works out the real factor;
    /// SpawnScenery reads it each time it places a piece.
    /// </summary>
    public float _rescale;
    /// <summary>
    /// These sprites are null until Start has filled them, so nothing may touch them earlier.
    /// </summary>
    public Sprite _cockpit = null!, _street = null!, _speed = null!, _speed_display = null!, _speed_pointer = null!;
    public Sprite _speed_number_back1 = null!, _speed_number_back2 = null!, _speed_number_back3 = null!;
    public Sprite _speed_number_back4 = null!, _speed_number_back5 = null!, _speed_number_back6 = null!;
    public Label _speed_number_txt1 = null!, _speed_number_txt2 = null!, _speed_number_txt3 = null!;
    public Label _speed_number_txt4 = null!, _speed_number_txt5 = null!, _speed_number_txt6 = null!;
    public Sprite _arrow_back_left = null!, _arrow_back_right = null!, _arrow_left = null!, _arrow_right = null!;
    public Sprite _btn_lights = null!, _btn_water = null!, _btn_music = null!, _btn_wipes = null!;
    public Sprite _wheel_bar = null!, _wheel = null!, _wheel_shadow = null!, _wheel_btn = null!;
    public Sprite _airfreshner = null!, _airfreshner_shadow = null!, _menu_btn = null!, _lights = null!;
    public Sprite _wipes_left = null!, _wipes_right = null!;
    public Sprite _greese_big_left = null!, _greese_big_right = null!, _greese_small_left = null!, _greese_small_right = null!;
    public Sprite _dirtmarks_left = null!, _dirtmarks_right = null!;
    public Sprite _star_small_left1 = null!, _star_small_left2 = null!, _star_small_right1 = null!, _star_small_right2 = null!;
    public Sprite _star_big_left1 = null!, _star_big_left2 = null!, _star_big_left3 = null!;
    public Sprite _star_big_right1 = null!, _star_big_right2 = null!, _star_big_right3 = null!;
    /// <summary>
    /// Stays null unless a camera was there and really began to play.
    /// </summary>
    public Sprite? camBG;
    public ParticleSystem _systemLeftWindow = null!, _systemRightWindow = null!;
    /// <summary>
    /// Read by WaterParticles each frame: spray comes out for as long as this is true.
    /// </summary>
    public bool _waterIsOn;
    public bool _melodyOn;
    /// <summary>
    /// Read only when a sweep ends, so clearing it lets the wipers finish the sweep and come back
    /// to rest.
    /// </summary>
    public bool _wipesOn;

    /// <summary>
    /// Index 0 is the leftmost drum and index 5 the units; ShowMiles relies on that order.
    /// </summary>
    private Label[] _digits = [];
    private Sprite[] _stars = [];
    // Where the claimed touch was last seen: a cancelled touch is judged where it was.
    private Point2 _touchAt;

    public PageCockpit()
    {
        Name = nameof(PageCockpit);
        _rescale = 1f;
        // Stripes keep this fixed gap of 30 frames, while each tree gap is drawn at random,
        // separately for left and right, so the two sides do not run in step.
        _f_spawnStreetStripesEveryFrames = 30;
        _f_spawnStreetObjectEveryFramesL = Helper.RandomInt(30, 90);
        _f_spawnStreetObjectEveryFramesR = Helper.RandomInt(30, 90);
        EnableSingleTouch();
        ListenForUpdate(Update);
    }

    public override void Start()
    {
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        // Without sorting, the order of adding would decide what covers what, and the street (z
        // 1), added after the cockpit (z 100), would hide it.
        SortChildrenByZ = true;
        var game = FrostvanGame.Shared();
        if (game.isCameraAvailable && game.webCameraTexture is { } camera)
        {
            camera.Play();
            // A camera that would not open leaves the drawn street in view.
            if (camera.IsPlaying)
            {
                // The sprite below finds the picture by this name, so the atlas has to be
                // registered first.
                camera.RegisterAtlas(CameraAtlas);
                camBG = Add(new Sprite(CameraAtlas) { Name = "camBG", X = w * 0.5f, Y = h * 0.5f }, 10);
                // Width and height are stretched separately to fill the screen exactly, so the
                // picture's proportions may change. At z 10 it covers the drawn street at 1 and
                // the scenery at 2.
                camBG.ScaleX = w / camBG.Width;
                camBG.ScaleY = h / camBG.Height;
            }
        }
        _cockpit = new Sprite("01_cockpit") { Name = nameof(_cockpit) };
        // One factor for both directions keeps the art undistorted. With art 480 wide on a screen
        // 960 wide r is 2, and an offset written as 60 becomes 120 points.
        float r = _rescale = w / _cockpit.Width;
        _cockpit.Position = new Point2(w / 2f, h / 2f + Lift(r, h, _cockpit.Height));
        _cockpit.Scale = r;
        AddChild(_cockpit, 100);
        var c = _cockpit.Position;
        // Sits at z 1, below the scenery at 2 and everything on the windscreen, and shows through
        // the cockpit picture's openings.
        _street = Add(Make(nameof(_street), "01_street", c, r), 1);
        // The dial lies above its own parts: display 110, pointer 111, arrows 115 and 116, drums
        // 118 and digits 119 are all below its 120.
        _speed = Add(Make(nameof(_speed), "01_speed", new Point2(w / 2f, c.Y - 60f * r), r), 120);
        var s = _speed.Position;
        _speed_display = Add(Make(nameof(_speed_display), "01_speed_display", new Point2(s.X, s.Y + 13f * r), r), 110);
        _speed_pointer = Add(Make(nameof(_speed_pointer), "01_speed_pointer", new Point2(s.X, s.Y - 71f * r), r), 111);
        // Anchored at its foot, the pointer turns about that end instead of its middle. The -43
        // set next is the lower stop that SpeedPointerUpdate enforces.
        _speed_pointer.AnchorY = 0f;
        _speed_pointer.Rotation = -43f;
        BuildMileage(s, r);
        _arrow_back_left = Add(Make(nameof(_arrow_back_left), "01_speed_arrow_back", new Point2(s.X - 74f * r, s.Y - 19f * r), r), 115);
        _arrow_back_right = Add(Make(nameof(_arrow_back_right), "01_speed_arrow_back", new Point2(s.X + 74f * r, s.Y - 19f * r), r), 115);
        _arrow_left = Add(Make(nameof(_arrow_left), "01_speed_arrow", _arrow_back_left.Position, r), 116);
        _arrow_left.Colour = Grey;
        // Both indicators use the same picture, so the left one is turned half round.
        _arrow_left.Rotation = 180f;
        _arrow_right = Add(Make(nameof(_arrow_right), "01_speed_arrow", _arrow_back_right.Position, r), 116);
        _arrow_right.Colour = Grey;
        _btn_lights = Add(Make(nameof(_btn_lights), "01_btn_lights_off", new Point2(c.X - 140f * r, s.Y - 20f * r), r), 120);
        _btn_water = Add(Make(nameof(_btn_water), "01_btn_water_off", new Point2(c.X + 140f * r, s.Y - 20f * r), r), 120);
        _btn_music = Add(Make(nameof(_btn_music), "01_btn_music_off", new Point2(c.X - 180f * r, _btn_lights.Y - 35f * r), r), 120);
        _btn_wipes = Add(Make(nameof(_btn_wipes), "01_btn_wipes_off", new Point2(c.X + 180f * r, _btn_water.Y - 35f * r), r), 120);
        _wheel_bar = Add(Make(nameof(_wheel_bar), "01_wheel_bar", new Point2(c.X, c.Y - 120f * r), r), 200);
        // Anchored at its top edge, the bar hangs down from the point where the wheel has its
        // centre.
        _wheel_bar.AnchorY = 1f;
        _wheel = Add(Make(nameof(_wheel), "01_wheel", new Point2(c.X, _wheel_bar.Y), r), 210);
        // The shadow's shift is a share of the wheel's screen position, not an offset times r: a
        // wheel at X 160 puts it 8 points to the right.
        _wheel_shadow = Add(Make(nameof(_wheel_shadow), "01_wheel_shadow", new Point2(1.05f * _wheel.X, 0.8f * _wheel.Y), r), 205);
        _wheel_btn = Add(Make(nameof(_wheel_btn), "01_wheel_btn_off", _wheel.Position, r), 220);
        _airfreshner = Add(Make(nameof(_airfreshner), "01_airfreshner", new Point2(c.X, h), r), 301);
        // Hung by its top edge from the top of the screen, so AirFreshnerUpdate swings it like a
        // pendulum; the shadow gets the same anchor to swing alike.
        _airfreshner.AnchorY = 1f;
        _airfreshner_shadow = Add(Make(nameof(_airfreshner_shadow), "01_airfreshner_shadow", new Point2(c.X + 10f * r, h), r), 300);
        _airfreshner_shadow.AnchorY = 1f;
        _menu_btn = Add(new Sprite("00_btn_2") { Name = nameof(_menu_btn) }, 500);
        // This button is not scaled by r; half its own size plus 2 keeps it 2 points clear of the
        // left and top edges.
        _menu_btn.Position = new Point2(_menu_btn.Width / 2f + 2f, h - _menu_btn.Height / 2f - 2f);
        _lights = Add(Make(nameof(_lights), "01_lights", new Point2(c.X, c.Y - 50f * r), r), 50);
        // Visibility is also the on/off state of the lights: the touch handler reads it to decide
        // which way a tap switches.
        _lights.Visible = false;
        _wipes_left = Add(Make(nameof(_wipes_left), "01_wipes_left", new Point2(c.X - 50f * r, c.Y + 160f * r), r), 80);
        // The left wiper turns about its top right corner and the right one about its top left,
        // which makes the opposite turns in WipesAnim mirror each other.
        _wipes_left.AnchorX = 1f;
        _wipes_left.AnchorY = 1f;
        _wipes_right = Add(Make(nameof(_wipes_right), "01_wipes_right", new Point2(c.X + 50f * r, _wipes_left.Y), r), 80);
        _wipes_right.AnchorX = 0f;
        _wipes_right.AnchorY = 1f;
        // The grease comes first because the stars and the spray take their positions from its
        // patches.
        BuildGrease(c, r);
        BuildStars(r);
        // Loads the saved mileage and dirt before any frame runs; Update writes both back each
        // frame and would otherwise overwrite them with zeros.
        StartDrivingModel();
        BuildSpray();
        game._soundManager.StopTheme();
        game._soundManager.PlayMotor();
    }

    // The horn's lowest edge below the cockpit's centre, unscaled: the wheel 120 down, its 50-point hub button.
    private const float HornBottom = 145f;

    /// <summary>
    /// How far the cockpit rises above the screen's middle: on screens as wide as 16:9 the horn would dip under
    /// the bottom edge, so the whole dashboard comes up just enough for it, while its art still reaches the top.
    /// </summary>
    private static float Lift(float r, float h, float cockpitHeight)
    {
        // The horn's lower edge should end 2 points above the screen's bottom. With r 1 and h 270
        // that takes 145 + 2 - 135 = 12 points; with h 400 it is -53, and the result is 0.
        float needed = HornBottom * r + 2f - h / 2f;
        // The part of the centred art that hangs below the screen. Rising further would bare a gap
        // under it: art 280 high at r 1 and h 270 allows only 5 of the 12 points.
        float room = cockpitHeight * r / 2f - h / 2f;
        return MathF.Max(0f, MathF.Min(needed, room));
    }

    private void BuildMileage(Point2 s, float r)
    {
        var backs = new Sprite[6];
        _digits = new Label[6];
        for (int i = 0; i < 6; i++)
        {
            // Gives -25, -15, -5, 5, 15 and 25, so the six drums are centred on the dial.
            float k = -25f + 10f * i;
            backs[i] = Add(Make("_speed_number_back" + (i + 1), "01_speed_number_back", new Point2(s.X + k * r, s.Y - 15f * r), r), 118);
        }
        for (int i = 0; i < 6; i++)
        {
            _digits[i] = Add(new Label("Speed", "0") { Name = "_speed_number_txt" + (i + 1), Position = backs[i].Position, Scale = r }, 119);
        }
        (_speed_number_back1, _speed_number_back2, _speed_number_back3) = (backs[0], backs[1], backs[2]);
        (_speed_number_back4, _speed_number_back5, _speed_number_back6) = (backs[3], backs[4], backs[5]);
        (_speed_number_txt1, _speed_number_txt2, _speed_number_txt3) = (_digits[0], _digits[1], _digits[2]);
        (_speed_number_txt4, _speed_number_txt5, _speed_number_txt6) = (_digits[3], _digits[4], _digits[5]);
    }

    /// <summary>
    /// Only places the patches; their strength is set each frame by UpdateGettingDirty. The streaks
    /// stay hidden until the wipers are first switched on.
    /// </summary>
    private void BuildGrease(Point2 c, float r)
    {
        _greese_big_left = Add(Make(nameof(_greese_big_left), "01_greese_left_big", new Point2(c.X - 115f * r, c.Y + 50f * r), r), 95);
        _greese_big_right = Add(Make(nameof(_greese_big_right), "01_greese_right_big", new Point2(c.X + 115f * r, c.Y + 50f * r), r), 195);
        _greese_big_right.Colour = Helper.RGBA(0, 0, 0, 255);
        _greese_small_left = Add(Make(nameof(_greese_small_left), "01_greese_left_small", new Point2(c.X - 213f * r, c.Y - 25f * r), r), 95);
        _greese_small_right = Add(Make(nameof(_greese_small_right), "01_greese_right_small", new Point2(c.X + 213f * r, c.Y - 25f * r), r), 95);
        _dirtmarks_left = Add(Make(nameof(_dirtmarks_left), "01_dirtmarks_0" + (Helper.RandomInt(3) + 1), _greese_big_left.Position, r), 96);
        _dirtmarks_left.Visible = false;
        _dirtmarks_right = Add(Make(nameof(_dirtmarks_right), "01_dirtmarks_0" + (Helper.RandomInt(3) + 1), _greese_big_right.Position, r), 96);
        // A negative width factor mirrors the streaks for the right-hand window; the height keeps
        // the scale set by Make.
        _dirtmarks_right.ScaleX = -r;
        _dirtmarks_right.Visible = false;
    }

    private void BuildStars(float r)
    {
        _star_small_left1 = Star(nameof(_star_small_left1), 0.7f * r, _greese_small_left, 20f, 25f, r);
        _star_small_left2 = Star(nameof(_star_small_left2), 0.4f * r, _greese_small_left, 15f, 20f, r);
        _star_small_right1 = Star(nameof(_star_small_right1), 0.7f * r, _greese_small_right, 20f, 25f, r);
        _star_small_right2 = Star(nameof(_star_small_right2), 0.4f * r, _greese_small_right, 15f, 20f, r);
        _star_big_left1 = Star(nameof(_star_big_left1), r, _greese_big_left, 40f, 40f, r);
        _star_big_left2 = Star(nameof(_star_big_left2), 0.5f * r, _greese_big_left, 40f, 40f, r);
        _star_big_left3 = Star(nameof(_star_big_left3), 0.3f * r, _greese_big_left, 40f, 40f, r);
        _star_big_right1 = Star(nameof(_star_big_right1), r, _greese_big_right, 40f, 40f, r);
        _star_big_right2 = Star(nameof(_star_big_right2), 0.5f * r, _greese_big_right, 40f, 40f, r);
        _star_big_right3 = Star(nameof(_star_big_right3), 0.3f * r, _greese_big_right, 40f, 40f, r);
        // Holds the same sprites as the named fields, so WindowsAreSuperClean can switch them
        // together. A new star has to be added here too.
        _stars =
        [
            _star_small_left1, _star_small_left2, _star_small_right1, _star_small_right2, _star_big_left1,
            _star_big_left2, _star_big_left3, _star_big_right1, _star_big_right2, _star_big_right3,
        ];
    }

    /// <summary>
    /// Scatters a star around its patch: scale sizes the star itself, while maxX and maxY limit the
    /// shift in art units before r is applied. A shift of 12 at r 2 moves it 24 points.
    /// </summary>
    private Sprite Star(string name, float scale, Sprite patch, float maxX, float maxY, float r)
    {
        float sx = Helper.randomPlusMinusOneFloat();
        float dx = Helper.RandomFloat(maxX);
        float sy = Helper.randomPlusMinusOneFloat();
        float dy = Helper.RandomFloat(maxY);
        return Add(Make(name, "01_star", new Point2(patch.X + sx * dx * r, patch.Y + sy * dy * r), scale), 96);
    }

    private void BuildSpray()
    {
        _systemLeftWindow = Add(new ParticleSystem(1000) { Name = nameof(_systemLeftWindow) }, 81);
        _systemLeftWindow.Position = SprayOrigin(_greese_big_left);
        _systemRightWindow = Add(new ParticleSystem(1000) { Name = nameof(_systemRightWindow) }, 81);
        _systemRightWindow.Position = SprayOrigin(_greese_big_right);
    }

    /// <summary>
    /// Ten points below the patch's lower edge, from where the spray shoots up over the glass. A
    /// patch at Y 300, 100 high with scale 2, gives 300 - 100 - 10 = 190.
    /// </summary>
    private static Point2 SprayOrigin(Sprite patch) => new(patch.X, patch.Y - patch.Height * patch.ScaleY / 2f - 10f);

    private static Sprite Make(string name, string element, Point2 at, float scale) =>
        new(element) { Name = name, Position = at, Scale = scale };
}
