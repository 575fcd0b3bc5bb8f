using System.Reflection;

namespace Frostvan.Platform;

/// <summary>The game's version, set once in the build (Directory.Build.props).</summary>
public static class GameVersion
{
    /// <summary>"1.0.0": the informational version without the build's source tag.</summary>
    public static string Text { get; } = Read();

    private static string Read()
    {
        string? v = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v))
        {
            return "0.0.0";
        }
        int plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? v : v[..plus];
    }
}
