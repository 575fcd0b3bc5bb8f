using Frostvan.Platform;
using Frostvan.Shell;

namespace Frostvan.Tests;

/// <summary>Boots the real game headless with the baked art; disposing removes its data folder.</summary>
internal static class Game
{
    /// <summary>The repository folder, found upwards from the test's output.</summary>
    public static string Repo
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Frostvan.slnx")))
                {
                    return d.FullName;
                }
            }
            throw new InvalidOperationException("no repository root");
        }
    }

    public static string Content => Path.Combine(AppContext.BaseDirectory, "Content");

    public static HeadlessHost Boot(string? dataDir = null, int seed = 1, int w = 960, int h = 640, bool skipConsent = true) =>
        HeadlessGame.Boot(new HeadlessOptions { DataDir = dataDir, Seed = seed, Width = w, Height = h, ContentFolder = Content }, skipConsent);

    /// <summary>The node and everything below it.</summary>
    public static int CountNodes(Node n)
    {
        int c = 1;
        foreach (var child in n.Children)
        {
            c += CountNodes(child);
        }
        return c;
    }

    public static T Node<T>(this HeadlessHost host, string name) where T : Node =>
        (T)(host.Find(name) ?? throw new InvalidOperationException($"No node named {name}."));
}
