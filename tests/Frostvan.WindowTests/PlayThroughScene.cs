using System.Text.Json;

namespace Frostvan.WindowTests;

/// <summary>Reads the inspect file the way a player looks at the screen: which page, which node, where.</summary>
internal static class PlayThroughScene
{
    public static string Page(this JsonElement root) =>
        root.GetProperty("page").ValueKind == JsonValueKind.String ? root.GetProperty("page").GetString()! : "";

    public static string SceneName(this JsonElement root) => root.GetProperty("scene").GetString() ?? "";

    public static int Frame(this JsonElement root) => root.GetProperty("frame").GetInt32();

    public static IEnumerable<JsonElement> Nodes(this JsonElement root) => root.GetProperty("nodes").EnumerateArray();

    public static JsonElement? Node(this JsonElement root, string name, string? parent = null)
    {
        foreach (var n in root.Nodes())
        {
            if (n.Name() == name && (parent == null || n.Parent() == parent))
            {
                return n;
            }
        }
        return null;
    }

    /// <summary>A sprite that is on screen with some size, so a finger can find it.</summary>
    public static bool Shown(this JsonElement root, string name, string? parent = null) =>
        root.Node(name, parent) is { } n && n.Visible() && n.W() > 1;

    public static string? Name(this JsonElement n) => n.GetProperty("name").GetString();

    public static string? Parent(this JsonElement n) => n.GetProperty("parent").GetString();

    public static string Type(this JsonElement n) => n.GetProperty("type").GetString() ?? "";

    public static string? Element(this JsonElement n) => n.GetProperty("element").GetString();

    public static string? Text(this JsonElement n) => n.GetProperty("text").GetString();

    public static bool Visible(this JsonElement n) => n.GetProperty("visible").GetBoolean();

    public static double X(this JsonElement n) => n.GetProperty("x").GetDouble();

    public static double Y(this JsonElement n) => n.GetProperty("y").GetDouble();

    public static double W(this JsonElement n) => n.GetProperty("w").GetDouble();

    public static double H(this JsonElement n) => n.GetProperty("h").GetDouble();

    public static double Rotation(this JsonElement n) => n.GetProperty("rotation").GetDouble();

    public static double Alpha(this JsonElement n) => n.GetProperty("alpha").GetDouble();

    public static (double X, double Y) Centre(this JsonElement n) => (n.X() + n.W() / 2, n.Y() + n.H() / 2);

    /// <summary>The product standing on the serving stand, if any.</summary>
    public static JsonElement? OnStand(this JsonElement root)
    {
        foreach (var n in root.Nodes())
        {
            if (n.Parent() == "IceCreamStand" && n.Type().StartsWith("IceCreamObject", StringComparison.Ordinal))
            {
                return n;
            }
        }
        return null;
    }

    /// <summary>
    /// Where a finger touches the product on the stand: its own box, or, when it is a bare container, the box of
    /// its body (the inspect file lists children right after their parent; fridge products share its name).
    /// </summary>
    public static (double X, double Y) ProductCentre(this JsonElement root)
    {
        var nodes = root.Nodes().ToList();
        int i = nodes.FindIndex(n => n.Parent() == "IceCreamStand" && n.Type().StartsWith("IceCreamObject", StringComparison.Ordinal));
        var product = nodes[i];
        if (product.W() > 1)
        {
            return product.Centre();
        }
        return nodes.Skip(i + 1).First(n => n.Parent() == product.Name() && n.Name() == "_body").Centre();
    }

    /// <summary>The coin places the money pad shows.</summary>
    public static List<JsonElement> CoinPlaces(this JsonElement root) =>
        Enumerable.Range(1, 9).Select(i => root.Node("_coin" + i, "_moneyPad")).Where(n => n is { } c && c.Visible()).Select(n => n!.Value).ToList();

    /// <summary>The six digits of the cockpit's mileage counter.</summary>
    public static int Mileage(this JsonElement root) =>
        int.Parse(string.Concat(Enumerable.Range(1, 6).Select(i => root.Node("_speed_number_txt" + i)!.Value.Text())), System.Globalization.CultureInfo.InvariantCulture);
}
