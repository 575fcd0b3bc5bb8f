namespace Frostvan.Platform;

/// <summary>
/// The atlases' and fonts' descriptions of one art variant, read and parsed on a worker while the window opens, so
/// the first page's frame only takes them. Each is taken once; one that cannot be read here is left out, and the
/// loader reads it again and says what is wrong.
/// </summary>
internal sealed class ArtDescriptions
{
    private readonly Dictionary<string, Atlas> _atlases = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _fonts = new(StringComparer.Ordinal);
    private readonly float _scale;

    private ArtDescriptions(float scale) => _scale = scale;

    /// <summary>Every description of the variant in the content folder's atlases, named as the loader asks for them.</summary>
    public static ArtDescriptions Read(string contentFolder, string suffix, float scale)
    {
        var ahead = new ArtDescriptions(scale);
        var folder = new DirectoryInfo(Path.Combine(contentFolder, "Atlases"));
        if (!folder.Exists)
        {
            return ahead;
        }
        foreach (var file in folder.EnumerateFiles("*" + suffix + ".*"))
        {
            string ext = file.Extension;
            string resource = "Atlases/" + file.Name[..^(suffix.Length + ext.Length)];
            string path = file.FullName;
            try
            {
                if (ext == ".json")
                {
                    string png = Path.Combine(contentFolder, resource + suffix + ".png");
                    ahead._atlases[resource + suffix] = Atlas.Parse(Path.GetFileName(resource), File.ReadAllText(path), png, scale);
                }
                else if (ext == ".fnt")
                {
                    ahead._fonts[resource + suffix] = File.ReadAllText(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException
                or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                // Read again when asked for, and reported then.
            }
        }
        return ahead;
    }

    public bool TryTakeAtlas(string resource, string suffix, float scale, out Atlas atlas)
    {
        atlas = null!;
        return scale == _scale && _atlases.Remove(resource + suffix, out atlas!);
    }

    public bool TryTakeFont(string resource, string suffix, out string text) => _fonts.Remove(resource + suffix, out text!);
}
