/*
 * Turns the command line into one Baker run and its outcome into an exit code. Arguments are read
 * left to right, and a BakeException becomes a message on the error writer, while other exceptions
 * pass through to the caller.
 */
namespace Frostvan.Baker;

/// <summary>Command line: <c>--root REPO --out DIR [--force]</c>. Exit 0 on success or nothing to do,
/// 1 when the sources are bad, 2 when the command line is.</summary>
internal static class BakerCli
{
    const string Usage = "usage: Frostvan.Baker --root <repo dir> --out <content dir> [--force]";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? root = null;
        string? outDir = null;
        var force = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Without a value after it, the option falls to the default case and is reported
                // as incomplete. The ++i steps over the value; a repeated option keeps the last
                // one.
                case "--root" when i + 1 < args.Length:
                    root = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    outDir = args[++i];
                    break;
                case "--force":
                    force = true;
                    break;
                default:
                    error.WriteLine($"unknown or incomplete argument '{args[i]}'");
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        if (root is null || outDir is null)
        {
            error.WriteLine(Usage);
            return 2;
        }

        try
        {
            // Full paths are needed because Baker compares path prefixes before it deletes old
            // files.
            new Baker(Path.GetFullPath(root), Path.GetFullPath(outDir), output).Run(force);
            return 0;
        }
        catch (BakeException e)
        {
            error.WriteLine($"Frostvan.Baker: error: {e.Message}");
            return 1;
        }
    }
}
