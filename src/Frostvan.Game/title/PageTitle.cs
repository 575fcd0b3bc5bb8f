using Frostvan.Platform;
using Frostvan.Shell;

namespace Frostvan.Title;

/// <summary>
/// The first page: a fan of turning rays behind the van, the logo sliding in, a play button that spins in
/// and breathes, the music, sound and gate switches on the left and the maker's social buttons on the right.
/// </summary>
public sealed class PageTitle : FVNPage
{
    private static readonly float[] RayAngles = [-90, -75, -60, -45, -30, -15, 0, 15, 30, 45, 60, 75, 90];

    // The fan turns about a point just under the screen's bottom middle; 1.5 takes the rays to the screen's corners.
    private const float FanY = -5f, RayScaleOnScreen = 1.5f;

    public Sprite[] _rays = [];
    public Sprite _car = null!;
    public Sprite _logo = null!;
    public Sprite _btnPlay = null!;
    public Sprite _btnMusic = null!, _musicSlash = null!;
    public Sprite _btnSound = null!, _soundSlash = null!;
    public Sprite _btnChildLock = null!, _childLockSlash = null!;
    public Sprite _btnFB = null!, _btnT = null!, _btnG = null!;
    public ChildLock _childLock = null!;

    public PageTitle()
    {
        Name = nameof(PageTitle);
        Engine.BackgroundColour = Helper.RGBA(51, 153, 255, 255);
        SortChildrenByZ = true;
        EnableSingleTouch();
        ListenForUpdate(_ => Update());
        ListenForLateUpdate(_ => LateUpdate());
    }

    public override void Start()
    {
        float w = Engine.Screen.Width, h = Engine.Screen.Height, hw = Engine.Screen.HalfWidth, hh = Engine.Screen.HalfHeight;
        _rays = new Sprite[13];
        for (int i = 0; i < 13; i++)
        {
            // The fan fills a window wider or taller than the screen too.
            _rays[i] = Add(new Sprite("00_ray") { Name = "_ray" + (i + 1), AnchorY = 0, X = hw, Y = FanY, Rotation = RayAngles[i], Scale = RayScaleOnScreen, ReachesPastScreen = true }, 10);
        }
        _car = Add(new Sprite("00_car") { Name = nameof(_car), X = hw }, 200);
        _car.Y = _car.Height * 0.5f;
        _logo = Add(new Sprite("00_frostvan") { Name = nameof(_logo), AnchorY = 0 }, 250);
        _logo.X = w + _logo.Width;
        _logo.Y = h - _logo.Height - 5;
        _btnPlay = Add(new Sprite("00_btn_play") { Name = nameof(_btnPlay), X = hw, Y = hh - 15, Scale = 0 }, 300);
        _btnMusic = Add(new Sprite("btn_music") { Name = nameof(_btnMusic) }, 300);
        _btnMusic.X = _btnMusic.Width * 0.5f;
        _btnMusic.Y = h - _btnMusic.Height * 0.5f - 2;
        _musicSlash = Add(new Sprite("btn_slash") { Name = nameof(_musicSlash), Position = _btnMusic.Position }, 301);
        _btnSound = Add(new Sprite("btn_sound") { Name = nameof(_btnSound), X = _btnMusic.X }, 302);
        _btnSound.Y = _btnMusic.Y - _btnSound.Height - 2;
        _soundSlash = Add(new Sprite("btn_slash") { Name = nameof(_soundSlash), Position = _btnSound.Position }, 303);
        _btnChildLock = Add(new Sprite("btn_lock") { Name = nameof(_btnChildLock), X = _btnMusic.X }, 304);
        _btnChildLock.Y = _btnSound.Y - _btnChildLock.Height - 2;
        _childLockSlash = Add(new Sprite("btn_slash") { Name = nameof(_childLockSlash), Position = _btnChildLock.Position }, 305);
        _btnFB = Add(new Sprite("btn_fb") { Name = nameof(_btnFB) }, 300);
        _btnFB.X = w - 1 - _btnFB.Width * 0.5f;
        _btnFB.Y = h - 2 - _btnFB.Height * 0.5f;
        _btnT = Add(new Sprite("btn_tw") { Name = nameof(_btnT), X = _btnFB.X }, 300);
        _btnT.Y = _btnFB.Y - _btnT.Height;
        _btnG = Add(new Sprite("btn_g") { Name = nameof(_btnG), X = _btnT.X }, 300);
        _btnG.Y = _btnT.Y - _btnG.Height;

        var sound = FrostvanGame.Shared()._soundManager;
        _musicSlash.Visible = !sound._musicIsOn;
        _soundSlash.Visible = !sound._soundIsOn;
        _childLockSlash.Visible = !FrostvanGame.Shared()._isChildLockOn;

        StartLogo(w);
        Tween.To(_btnPlay, "scale", 1f, 1f).Delay(1f);
        Tween.To(_btnPlay, "rotation", 1440f, 1f).Delay(1f).OnComplete(btnPlayAnimationRepeatForever);

        _childLock = ChildLock.sharedChildLock();
        _childLock.RemoveFromParent();
        _childLock.Position = new Point2(w * 0.5f, h * 0.5f);
        AddChild(_childLock, 1000);
        sound.PlayTheme();
    }

    private void StartLogo(float w)
    {
        // Slides in after a short wait, then squashes and springs back.
        float y = _logo.Y;
        Tween.Wait(_logo, 0.3f, () => { })
            .Then(Tween.To(_logo, "x", w * 0.5f, 0.3f))
            .Then(Tween.To(_logo, "scaleY", 0.8f, 0.3f))
            .Then(Tween.To(_logo, "scaleY", 1f, 0.3f).OnComplete(logoAnimationFinished));
        Tween.Wait(_logo, 0.3f, () => { }).Then(Tween.To(_logo, "y", y, 0.3f));
    }

    public void logoAnimationFinished()
    {
    }

    public void btnPlayAnimationRepeatForever()
    {
        // One chain that starts over by itself: the breathing makes nothing new, and a page that was left
        // stops breathing, so visits do not pile up pulses.
        var breathe = Tween.To(_btnPlay, "scale", 0.8f, 2f);
        breathe.Then(Tween.To(_btnPlay, "scale", 1f, 2f));
        breathe.RepeatWhile(() => IsOnStage);
    }

    public void Update() => MoveRays();

    public void MoveRays()
    {
        float reach = RayScale();
        foreach (var ray in _rays)
        {
            ray.Rotation += 0.5f;
            if (ray.Scale != reach)
            {
                ray.Scale = reach;
            }
        }
        foreach (var ray in _rays)
        {
            if (ray.Rotation > 97f)
            {
                ray.Rotation = -97f;
            }
        }
    }

    /// <summary>
    /// The rays' scale: 1.5 on the screen; where the window reaches further than the screen's corners (an ultrawide
    /// monitor's margins), longer by as much, so the fan fills the whole window instead of ending in its tips.
    /// </summary>
    public static float RayScale()
    {
        var area = Engine.WindowArea;
        float beyond = Farthest(area) / Farthest(new Rect(0f, 0f, Engine.Screen.Width, Engine.Screen.Height));
        return beyond > 1.001f ? RayScaleOnScreen * beyond : RayScaleOnScreen;

        // The corner furthest from the fan's centre, at the bottom middle of the screen.
        static float Farthest(Rect r)
        {
            float cx = Engine.Screen.HalfWidth, cy = FanY;
            float dx = MathF.Max(MathF.Abs(r.X - cx), MathF.Abs(r.MaxX - cx)), dy = MathF.Max(MathF.Abs(r.Y - cy), MathF.Abs(r.MaxY - cy));
            return MathF.Sqrt(dx * dx + dy * dy);
        }
    }

    public void LateUpdate()
    {
        var game = FrostvanGame.Shared();
        var sound = game._soundManager;
        _childLockSlash.Visible = !game._isChildLockOn;
        _soundSlash.Visible = !sound._soundIsOn;
        if (sound._musicIsOn)
        {
            _musicSlash.Visible = false;
        }
        else
        {
            _musicSlash.Visible = true;
            sound.StopTheme();
        }
    }

    public override bool HandleSingleTouchBegan(Touch touch)
    {
        var game = FrostvanGame.Shared();
        var sound = game._soundManager;
        if (_btnPlay.HitTest(touch))
        {
            game.GoToPage(FVNPageType.Seller);
            return true;
        }
        if (_btnFB.HitTest(touch))
        {
            Helper.Press(_btnFB, () => _childLock.canIDoThis(ChildLock.OpenCommunity1));
            return true;
        }
        if (_btnT.HitTest(touch))
        {
            Helper.Press(_btnT, () => _childLock.canIDoThis(ChildLock.OpenCommunity2));
            return true;
        }
        if (_btnG.HitTest(touch))
        {
            Helper.Press(_btnG, () => _childLock.canIDoThis(ChildLock.OpenCommunity3));
            return true;
        }
        if (_btnMusic.HitTest(touch))
        {
            bool wasOn = sound._musicIsOn;
            sound.SetMusic(!wasOn);
            _musicSlash.Visible = wasOn;
            Helper.Press(_btnMusic, null);
            return true;
        }
        if (_btnSound.HitTest(touch))
        {
            bool wasOn = sound._soundIsOn;
            sound.SetSound(!wasOn);
            _soundSlash.Visible = wasOn;
            Helper.Press(_btnSound, null);
            return true;
        }
        if (_btnChildLock.HitTest(touch))
        {
            if (game._isChildLockOn)
            {
                _childLock.canIDoThis(ChildLock.SwitchGateOff);
            }
            else
            {
                // Switching the gate on needs no answer.
                game._isChildLockOn = true;
                Engine.Settings.SetString("ChildLockOn", "true");
            }
            Helper.Press(_btnChildLock, null);
            return true;
        }
        return false;
    }

}
