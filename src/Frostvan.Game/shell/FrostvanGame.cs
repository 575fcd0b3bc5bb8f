using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>
/// The one long-lived game object: sets up the display and art, picks the rear camera, reads the gate
/// switch, attaches the sound manager and then switches pages for the rest of the run.
/// </summary>
public sealed class FrostvanGame : Behaviour
{
    public const string ConsentScene = "Consent";
    public const string GameScene = "Frostvan";

    // One per running game.
    private static readonly PerGame<FrostvanGame> s_instance = new();
    private static FrostvanGame? instance { get => s_instance.Value; set => s_instance.Value = value; }

    public FVNPageType _currentPageType = FVNPageType.None;
    public FVNPage? _currentPage;
    public Stage _stage = null!;
    public CameraImageSource? webCameraTexture;
    public bool isCameraAvailable;
    public bool _isChildLockOn;
    public SoundManager _soundManager = null!;
    public Node videoAdsCanvas = null!;

    /// <summary>Makes the page of a type; the entry fills it in, so the shell names no page.</summary>
    public Func<FVNPageType, FVNPage?> MakePage { get; set; } = _ => null;

    /// <summary>Called as the title page comes up (the promotional clip starts again).</summary>
    public Action? TitleShown { get; set; }

    /// <summary>The game object; an error when there is none.</summary>
    public static FrostvanGame Shared()
    {
        if (instance == null || instance.IsDestroyed)
        {
            throw new InvalidOperationException("FrostvanGame not created!");
        }
        return instance;
    }

    /// <summary>The game object when there is one, for code that may run before it starts.</summary>
    internal static FrostvanGame? Existing => instance is { IsDestroyed: false } ? instance : null;

    protected internal override void Start()
    {
        instance = this;
        // The display itself (landscape, levels, origin) was set up by the host before the scene loaded.
        // The title's own pictures are a small page of their own: the first frame waits for no more than that.
        Engine.Art.LoadAtlas("Atlases/title");
        Engine.Art.LoadAtlas("Atlases/texture1");
        Engine.Art.LoadAtlas("Atlases/texture2");
        Engine.Art.LoadAtlas("Atlases/texture3");
        // Every page's own art apart, and what only a grown-up or an advert brings up apart again: only the
        // atlases the page on screen draws are kept in memory.
        Engine.Art.LoadAtlas("Atlases/cotton");
        Engine.Art.LoadAtlas("Atlases/kitchens");
        Engine.Art.LoadAtlas("Atlases/stand");
        Engine.Art.LoadAtlas("Atlases/grownups");
        Engine.Art.LoadAtlas("Atlases/adverts");
        Engine.Art.LoadFont("Hobo", "hobo_small_black", "Atlases/hobo_small_black");
        Engine.Art.LoadFont("Speed", "speed_numbers", "Atlases/speed_numbers");
        _stage = Engine.Stage;
        ChooseRearCamera();
        if (!Engine.Settings.HasKey("ChildLockOn"))
        {
            Engine.Log.Info("ChildLockOn pref not set");
            Engine.Settings.SetString("ChildLockOn", "false");
        }
        _isChildLockOn = Engine.Settings.GetString("ChildLockOn") == "true";
        _soundManager = GameObject.AddComponent(new SoundManager());
        GoToPage(FVNPageType.Title);
    }

    /// <summary>
    /// A desktop camera faces the child, not the street: one is opened only when a grown-up chose it as the
    /// street. Called again after the choice changes, and takes effect on the next visit to the cockpit.
    /// </summary>
    private void ChooseRearCamera()
    {
        var before = webCameraTexture;
        webCameraTexture = null;
        isCameraAvailable = false;
        if (!GrownUpChoices.CameraIsStreet)
        {
            return;
        }
        int w = (int)Engine.Screen.Width, h = (int)Engine.Screen.Height;
        foreach (var device in Engine.Cameras.Devices)
        {
            if (!device.IsFrontFacing)
            {
                // The last rear camera in the list wins; the one already made is kept, with its picture's atlas.
                webCameraTexture = before?.Device == device ? before : new CameraImageSource(device, w, h);
                isCameraAvailable = true;
            }
        }
        if (!isCameraAvailable)
        {
            Engine.Log.Error("The camera was chosen as the street, but there is none; the cockpit shows the drawn street.");
        }
    }

    /// <summary>The grown-ups' corner changed the camera choice: it holds from the next visit to the cockpit.</summary>
    internal void CameraChoiceChanged()
    {
        if (_currentPageType == FVNPageType.Cockpit)
        {
            _cameraChoiceChanged = true;
            return;
        }
        ChooseRearCamera();
    }

    private bool _cameraChoiceChanged;

    public void GoToPage(FVNPageType pageType)
    {
        if (pageType == _currentPageType)
        {
            return;
        }
        if (_cameraChoiceChanged)
        {
            _cameraChoiceChanged = false;
            ChooseRearCamera();
        }
        FVNPage? page;
        if (pageType == FVNPageType.Title)
        {
            page = MakePage(pageType)!;
            videoAdsCanvas.Visible = true;
            TitleShown?.Invoke();
        }
        else
        {
            videoAdsCanvas.Visible = false;
            page = MakePage(pageType);
            if (page == null)
            {
                return;
            }
        }
        _currentPageType = pageType;
        _currentPage?.RemoveFromParent();
        _currentPage = page;
        _stage.AddChild(page);
        Engine.PageName = pageType.ToString();
        Engine.PageChangedThisFrame = true;
        // A page switch is a good moment to make sure nothing the child changed is lost.
        Engine.Settings.Flush();
        page.Start();
    }

    /// <summary>The action of the promotional video's button: the maker's store page, behind the gate.</summary>
    public void ButtonVideoAd() => ChildLock.sharedChildLock().canIDoThis(ChildLock.OpenStorePage);
}
