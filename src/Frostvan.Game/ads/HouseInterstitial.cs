/*
 * Carries one advert from loaded to shown to closed or destroyed, and reports each step through
 * events. Show puts an AdScreen on the overlay and records the advert in HouseAds.Showing, which
 * the back key uses to close it. Touches on the screen come back as Close or Clicked. Close and
 * Destroy both take the screen down and restore the margins, but only Close raises the closed
 * event.
 */
using Frostvan.Shell;

namespace Frostvan.Platform;

/// <summary>
/// One loaded house advert. Showing it puts a dimmed backdrop, the poster and a close button on the overlay;
/// the backdrop swallows every touch until the close button is pressed.
/// </summary>
public sealed class HouseInterstitial
{
    private readonly string _unitId;
    private readonly string _poster;
    private readonly int _serial;
    private Node? _shown;

    internal HouseInterstitial(string unitId, string poster, int serial)
    {
        _unitId = unitId;
        _poster = poster;
        _serial = serial;
    }

    public event Action<long>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    public bool IsDestroyed { get; private set; }
    public bool IsShowing => _shown != null;

    // The margins' colour before the advert's shade, given back when it goes.
    private Colour? _marginUnder;

    /// <summary>
    /// The off switch is read at each call, so it also blocks an advert that loaded earlier.
    /// </summary>
    public bool CanShowAd() => !IsDestroyed && _shown == null && !HouseAds.Off;

    public string GetResponseInfo() => $"{{ adapter: house, unit: {_unitId}, poster: {_poster}, serial: {_serial} }}";

    public void Show()
    {
        if (!CanShowAd())
        {
            return;
        }
        // The flag serves one showing and is cleared before the event, whose handler may load the
        // next advert. Nothing has been put on the overlay yet, so there is nothing to undo.
        if (HouseAds.FailNextOpen)
        {
            HouseAds.FailNextOpen = false;
            OnAdFullScreenContentFailed?.Invoke(new AdError(1, "The advert could not be shown."));
            return;
        }
        // Saved before the screen is built, so the advert's own shade is not taken for the colour
        // to restore.
        _marginUnder = Engine.MarginShade;
        _shown = new AdScreen(this, _poster);
        Engine.Overlay.AddChild(_shown, 10000);
        HouseAds.Showing = this;
        OnAdFullScreenContentOpened?.Invoke();
        OnAdImpressionRecorded?.Invoke();
        OnAdPaid?.Invoke(0);
    }

    internal void Clicked() => OnAdClicked?.Invoke();

    /// <summary>Closes the advert as its close button does.</summary>
    public void Close()
    {
        if (_shown == null)
        {
            return;
        }
        _shown.RemoveFromParent();
        _shown = null;
        Engine.MarginShade = _marginUnder;
        HouseAds.Showing = null;
        // Raised last, because AdsManager's handler destroys this advert; with _shown already
        // null, Destroy has no screen left to remove.
        OnAdFullScreenContentClosed?.Invoke();
    }

    public void Destroy()
    {
        IsDestroyed = true;
        if (_shown != null)
        {
            _shown.RemoveFromParent();
            _shown = null;
            Engine.MarginShade = _marginUnder;
        }
        // Another advert may be the one showing, and its entry must stay.
        if (HouseAds.Showing == this)
        {
            HouseAds.Showing = null;
        }
    }

    private sealed class AdScreen : Node
    {
        private readonly HouseInterstitial _ad;
        private readonly Sprite _poster;
        private readonly Sprite _close;

        public AdScreen(HouseInterstitial ad, string poster)
        {
            _ad = ad;
            Name = "Interstitial";
            float w = Engine.Screen.Width, h = Engine.Screen.Height;
            AddChild(Helper.ScreenShade("adBackdrop", new Colour(0.1f, 0.08f, 0.15f), 0.85f));
            _poster = new Sprite(poster) { Name = "adPoster", X = w / 2, Y = h / 2 };
            // Shrinks to leave 40 points across and 30 down, and never enlarges. On a 480 by 320
            // screen a 600 by 400 poster gets min(440/600, 290/400) = 0.725, so it is drawn 435 by
            // 290.
            float fit = MathF.Min(1f, MathF.Min((w - 40) / _poster.Width, (h - 30) / _poster.Height));
            _poster.Scale = fit;
            AddChild(_poster);
            _close = new Sprite("ad_close") { Name = "AdClose" };
            // The centre sits 30% of the button's size inside the poster's corner, so 20% of it
            // overhangs: a 40 point button reaches 8 points past the edge.
            _close.X = _poster.X + _poster.Width * fit / 2 - _close.Width * 0.3f;
            _close.Y = _poster.Y + _poster.Height * fit / 2 - _close.Height * 0.3f;
            AddChild(_close);
            EnableSingleTouch();
        }

        public override bool HandleSingleTouchBegan(Touch touch)
        {
            // Tested before the poster, which it overlaps, so that a touch on the overlap closes
            // the advert and does not count as a click.
            if (_close.HitTest(touch))
            {
                _ad.Close();
            }
            else if (_poster.HitTest(touch))
            {
                _ad.Clicked();
            }
            return true;
        }
    }
}
