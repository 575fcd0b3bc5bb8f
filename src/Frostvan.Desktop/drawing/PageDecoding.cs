namespace Frostvan.Platform;

/// <summary>
/// The art's pages decoded on two threads of their own, the smallest first. Only the smallest (the title's) starts
/// at once; the others wait until the first picture is up, or until a frame needs one, which then goes first: on a
/// busy computer every thread that wants a core while the window opens holds the window back, and the first
/// picture shows one page.
/// </summary>
internal sealed class PageDecoding
{
    private readonly List<(string Png, TaskCompletionSource<PngPixels.Image?> Done)> _waiting = [];
    private readonly bool _smaller;
    private bool _firstTaken, _open;
    private int _hurried;

    /// <param name="pngs">The pages, in the order they are decoded.</param>
    /// <param name="smaller">Read at three quarters (see <see cref="PngPixels.TryDecode"/>).</param>
    public PageDecoding(IEnumerable<string> pngs, bool smaller)
    {
        _smaller = smaller;
        foreach (var png in pngs)
        {
            _waiting.Add((png, new TaskCompletionSource<PngPixels.Image?>(TaskCreationOptions.RunContinuationsAsynchronously)));
        }
        Pages = _waiting.ToDictionary(p => p.Png, p => p.Done.Task, StringComparer.Ordinal);
    }

    /// <summary>Each page's pixels, or null when the file is no PNG this reader takes.</summary>
    public IReadOnlyDictionary<string, Task<PngPixels.Image?>> Pages { get; }

    public void Start()
    {
        for (int i = 0; i < Math.Min(2, _waiting.Count); i++)
        {
            new Thread(Decode) { IsBackground = true, Name = "Frostvan art" }.Start();
        }
    }

    /// <summary>The waiting pages may start.</summary>
    public void Open()
    {
        lock (_waiting)
        {
            _open = true;
            Monitor.PulseAll(_waiting);
        }
    }

    /// <summary>A frame needs this page: if it is still waiting, it starts next, before the others may.</summary>
    public void Hurry(string png)
    {
        lock (_waiting)
        {
            int i = _waiting.FindIndex(p => p.Png == png);
            if (i < 0)
            {
                return;
            }
            var page = _waiting[i];
            _waiting.RemoveAt(i);
            _waiting.Insert(0, page);
            _hurried++;
            Monitor.PulseAll(_waiting);
        }
    }

    /// <summary>What has not started is not decoded: another variant of the art is wanted instead.</summary>
    public void Drop()
    {
        lock (_waiting)
        {
            _waiting.Clear();
            Monitor.PulseAll(_waiting);
        }
    }

    private void Decode()
    {
        while (true)
        {
            (string Png, TaskCompletionSource<PngPixels.Image?> Done) page;
            lock (_waiting)
            {
                while (_waiting.Count > 0 && _firstTaken && !_open && _hurried == 0)
                {
                    Monitor.Wait(_waiting);
                }
                if (_waiting.Count == 0)
                {
                    return;
                }
                page = _waiting[0];
                _waiting.RemoveAt(0);
                if (_firstTaken && !_open && _hurried > 0)
                {
                    // Let through for a frame that needs it.
                    _hurried--;
                }
                _firstTaken = true;
            }
            try
            {
                page.Done.SetResult(PngPixels.TryDecode(page.Png, _smaller));
            }
            catch (Exception e)
            {
                page.Done.SetException(e);
            }
            if (StartupTimeline.On)
            {
                StartupTimeline.Mark("decoded " + Path.GetFileName(page.Png));
            }
        }
    }
}
