namespace Frostvan.Platform;

/// <summary>
/// The --inspect file of a run. A write that fails is logged once, and once more when writing works again,
/// so a path that cannot be written does not fill the log every thirty frames.
/// </summary>
public sealed class InspectFile(string path)
{
    private bool _failing;

    public string Path { get; } = path;

    public void Write(Letterbox box, int windowWidth, int windowHeight)
    {
        try
        {
            InspectWriter.Write(Path, box, windowWidth, windowHeight);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failing)
            {
                _failing = true;
                Engine.Log.Error($"Inspect file {Path} cannot be written ({e.Message}); trying again at every write.");
            }
            return;
        }
        if (_failing)
        {
            _failing = false;
            Engine.Log.Info($"Inspect file {Path} written again.");
        }
    }
}
