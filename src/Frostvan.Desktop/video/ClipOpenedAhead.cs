using System.Collections.Concurrent;
using NVorbis;

namespace Frostvan.Platform;

/// <summary>
/// The title clip's files, opened on a worker while the window opens (its picture with the first frame decoded,
/// its sound track's reader), handed once to the first player that opens the same unchanged file; the title's
/// first frame then only puts the picture on the graphics card. A file that did not open here is opened again
/// by the player, which says what is wrong with it.
/// </summary>
internal static class ClipOpenedAhead
{
    private sealed record Opened(DateTime Stamp, Task<IDisposable> Files);

    private static readonly ConcurrentDictionary<string, Opened> s_opened = new(StringComparer.Ordinal);

    /// <summary>The files are opened one after the other on one worker, then <paramref name="after"/> runs there.</summary>
    public static void Start(string folder, Action after)
    {
        var opens = new List<(Func<IDisposable> Open, TaskCompletionSource<IDisposable> Done)>();
        if (Directory.Exists(folder))
        {
            foreach (string webp in Directory.EnumerateFiles(folder, "*.webp"))
            {
                Add(webp, () => VideoPictures.Open(webp), opens);
            }
            foreach (string ogg in Directory.EnumerateFiles(folder, "*.ogg"))
            {
                Add(ogg, () => OggTrack.OpenReader(ogg), opens);
            }
        }
        Task.Run(() =>
        {
            foreach (var (open, done) in opens)
            {
                try
                {
                    done.SetResult(open());
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
            }
            after();
        });
    }

    public static VideoPictures? TakePictures(string path) => Take(path) as VideoPictures;

    public static VorbisReader? TakeReader(string path) => Take(path) as VorbisReader;

    private static void Add(string path, Func<IDisposable> open, List<(Func<IDisposable>, TaskCompletionSource<IDisposable>)> opens)
    {
        try
        {
            var done = new TaskCompletionSource<IDisposable>(TaskCreationOptions.RunContinuationsAsynchronously);
            s_opened[Path.GetFullPath(path)] = new Opened(File.GetLastWriteTimeUtc(path), done.Task);
            opens.Add((open, done));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Left to the player.
        }
    }

    private static IDisposable? Take(string path)
    {
        try
        {
            if (!s_opened.TryRemove(Path.GetFullPath(path), out var opened))
            {
                return null;
            }
            var files = opened.Files.GetAwaiter().GetResult();
            if (File.GetLastWriteTimeUtc(path) != opened.Stamp)
            {
                files.Dispose();
                return null;
            }
            return files;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }
}
