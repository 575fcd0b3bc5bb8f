using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>Colour and random helpers every page uses.</summary>
public static class Helper
{
    public static Colour RGB(int r, int g, int b) => new((float)r / 255f, (float)g / 255f, (float)b / 255f, 1f);

    public static Colour RGB(float r, float g, float b) => new(r / 255f, g / 255f, b / 255f, 1f);

    public static Colour RGBA(int r, int g, int b, int a) => new((float)r / 255f, (float)g / 255f, (float)b / 255f, (float)a / 255f);

    public static Colour RGBA(float r, float g, float b, float a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// A plain colour over the whole page and the window's margins beside and above it. Four times the screen's
    /// size: a tiny picture stretched this far fades over half its texel at the edges, which must fall outside
    /// the window so the page beneath does not show through along them. The margin below the screen, which
    /// nothing reaches, takes the shade too, laid over any shade there already; whoever shows the shade gives
    /// that back when it goes (a layer's freeze does).
    /// </summary>
    public static Sprite ScreenShade(string name, Colour colour, float alpha)
    {
        var under = Engine.MarginShade ?? new Colour(0f, 0f, 0f, 0f);
        Engine.MarginShade = new Colour(colour.R * alpha + under.R * (1f - alpha), colour.G * alpha + under.G * (1f - alpha),
            colour.B * alpha + under.B * (1f - alpha), alpha + under.A * (1f - alpha));
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        var shade = new Sprite("white_pixel") { Name = name, X = w / 2, Y = h / 2, Colour = colour, Alpha = alpha, ReachesPastScreen = true };
        shade.ScaleX = 4f * w / shade.Width;
        shade.ScaleY = 4f * h / shade.Height;
        return shade;
    }

    public static int randomPlusMinusOne() => Engine.Random.Range(2) != 0 ? 1 : -1;

    public static float randomPlusMinusOneFloat() => Engine.Random.Range(2) != 0 ? 1f : -1f;

    public static bool randomTrueFalse() => Engine.Random.Range(2) != 0;

    /// <summary>Random integer in [0, max).</summary>
    public static int RandomInt(int max) => Engine.Random.Range(max);

    /// <summary>Random integer in [low, high).</summary>
    public static int RandomInt(int low, int high) => Engine.Random.Range(low, high);

    /// <summary>Random float in [0, max).</summary>
    public static float RandomFloat(float max) => Engine.Random.Range(max);

    /// <summary>Random float in [low, high).</summary>
    public static float RandomFloat(float low, float high) => Engine.Random.Range(low, high);

    public static void Shuffle<T>(IList<T> list) => Engine.Random.Shuffle(list);

    /// <summary>Press feedback: shrink to 0.8 at once, grow back after 0.2 s over 0.1 s, then the action.</summary>
    public static Tween Press(Node button, Action? then = null)
    {
        button.Scale = 0.8f;
        var t = Tween.To(button, "scale", 1f, 0.1f).Delay(0.2f);
        return then == null ? t : t.OnComplete(then);
    }
}
