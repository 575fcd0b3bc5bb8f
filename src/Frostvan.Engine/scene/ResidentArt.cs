namespace Frostvan.Platform;

/// <summary>
/// What a host does with an atlas's page: starts reading it (on a worker), works on it a frame at a time until it
/// can be drawn, and lets it go.
/// </summary>
public interface IAtlasPages
{
    /// <summary>Starts reading the page; what it returns goes to <see cref="Make"/> until that says it is whole.</summary>
    object Load(string png);

    /// <summary>A little more of the page each frame; true once it can be drawn. Throws <see cref="MissingAssetException"/> for a page that cannot be read.</summary>
    bool Make(object page);

    void Release(object? page);
}

/// <summary>
/// Only the atlases the page on screen draws keep their pictures. Once a page has been up a while, every atlas
/// it has not drawn since it came up lets go of its page; an atlas the picture draws without its page is read
/// again, and until it is in, the picture on the screen stays as it was (the game goes on underneath), so
/// nothing is ever drawn without its picture and no frame waits for a whole page. A page that cannot be read is
/// said once in the log and the picture is drawn without it.
/// </summary>
public sealed class ResidentArt(ArtLoader art, IAtlasPages pages)
{
    /// <summary>How long a page is up before what it does not draw is let go: quick visits in and out keep their art.</summary>
    public const int SettleFrames = 120;

    private readonly HashSet<Atlas> _drawnOnPage = [];
    private readonly Dictionary<Atlas, object> _reading = [];
    private readonly HashSet<Atlas> _unreadable = [];
    private int _framesOnPage;
    private string? _page;

    /// <summary>While set (the art moves to another variant) no page is read or let go.</summary>
    public bool Paused { get; set; }

    /// <summary>Whether a page is being read again.</summary>
    public bool Reading => _reading.Count > 0;

    /// <summary>Pages let go since the last look: the host may hand their memory back to the system.</summary>
    public bool Released { get; set; }

    /// <summary>
    /// Called once a frame with the coming picture; says whether every atlas it draws has its page, so the picture
    /// may go to the screen.
    /// </summary>
    public bool Ready(FrameRecord drawn)
    {
        if (Engine.PageName != _page || _framesOnPage == 0)
        {
            _page = Engine.PageName;
            _drawnOnPage.Clear();
            _framesOnPage = 0;
            // A page that could not be read is tried again on the next page.
            _unreadable.Clear();
        }
        MakeOne();
        bool ready = true;
        for (int i = 0; i < drawn.RunCount; i++)
        {
            var atlas = drawn.RunAtlas(i);
            _drawnOnPage.Add(atlas);
            if (!art.Freed.Contains(atlas))
            {
                continue;
            }
            if (_unreadable.Contains(atlas) || Paused)
            {
                // Drawn without it; or, while the art moves, read once it has moved.
                ready &= !Paused;
                continue;
            }
            ready = false;
            if (!_reading.ContainsKey(atlas))
            {
                StartReading(atlas);
            }
        }
        if (++_framesOnPage == SettleFrames)
        {
            LetGo();
        }
        return ready;
    }

    private void StartReading(Atlas atlas)
    {
        try
        {
            _reading[atlas] = pages.Load(atlas.ImagePath);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Unreadable(atlas, e);
        }
    }

    // One page at a time is worked on, as a page made at start-up or in a swap is.
    private void MakeOne()
    {
        foreach (var (atlas, page) in _reading)
        {
            bool whole;
            try
            {
                whole = pages.Make(page);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _reading.Remove(atlas);
                pages.Release(page);
                Unreadable(atlas, e);
                return;
            }
            if (whole)
            {
                _reading.Remove(atlas);
                atlas.Texture = page;
                art.Freed.Remove(atlas);
            }
            return;
        }
    }

    private void Unreadable(Atlas atlas, Exception e)
    {
        _unreadable.Add(atlas);
        string why = e is MissingAssetException ? e.Message : $"Art file {atlas.ImagePath} cannot be read: {e.Message}";
        Engine.Log.Error($"{why}; the page is drawn without the pictures of \"{atlas.Name}\".");
    }

    /// <summary>Every loaded atlas the page has not drawn since it came up lets go of its page.</summary>
    private void LetGo()
    {
        if (Paused || Reading)
        {
            // Looked at again a frame later.
            _framesOnPage--;
            return;
        }
        foreach (var (_, atlas) in art.LoadedAtlases)
        {
            if (!_drawnOnPage.Contains(atlas) && !art.Freed.Contains(atlas))
            {
                object? page = atlas.Texture;
                atlas.Texture = null;
                art.Freed.Add(atlas);
                pages.Release(page);
                Released = true;
            }
        }
    }
}
