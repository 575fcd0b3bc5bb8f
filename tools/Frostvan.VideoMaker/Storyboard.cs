using SkiaSharp;

namespace Frostvan.VideoMaker;

/// <summary>
/// The promotional clip, frame by frame: the van drives in under the rays, ice creams, a scoop cone
/// and a cotton candy pop out of it, the van honks and drives off, the title bounces in and shrinks away.
/// The last frame leads straight back into the first, so the clip loops without a seam.
/// </summary>
internal sealed class Storyboard(ClipArt art)
{
    public const int Width = 320;
    public const int Height = 180;
    public const int Fps = 24;
    public const double Seconds = Soundtrack.Seconds;
    public const int FrameCount = (int)(Seconds * Fps);

    /// <summary>When the van arrives, when the goodies go and when it leaves (the horn sounds at both).</summary>
    public const double Arrives = 4.5, GoodiesGo = 10.8, Leaves = 11.2;

    private const float Ground = 150f;
    private const float RoadTop = 154f, RoadBottom = 172f;
    private static readonly SKColor Sky = new(51, 153, 255);
    private static readonly SKColor Grass = new(127, 224, 193);
    private static readonly SKColor Road = new(154, 165, 184);
    private static readonly SKColor Ink = new(59, 42, 74);

    /// <summary>A goodie pops out of the van at a time and lands at a place in the row above it.</summary>
    private readonly record struct Goodie(double At, float X, float Y, string Element, float Scale, SKColor? Tint = null);

    private static readonly Goodie[] Goodies =
    [
        new(5.0, 62f, 62f, "02_ice_cream_2", 0.55f),
        new(5.7, 258f, 62f, "02_ice_cream_6", 0.55f),
        new(6.4, 112f, 70f, "04_scoop_cup_2", 0.42f),
        new(8.6, 208f, 70f, "05_stick_0", 0.42f),
    ];

    /// <summary>Scoops dropping onto the cone (times of landing, the sound of each is a plop).</summary>
    public static readonly double[] ScoopLandings = [7.1, 7.6, 8.1];
    private static readonly SKColor[] ScoopTints = [new(255, 138, 180), new(140, 230, 190), new(255, 226, 110)];

    /// <summary>Times a goodie leaves the van (each a pop in the sound track).</summary>
    public static IEnumerable<double> Pops => Goodies.Select(g => g.At);

    public void Draw(SKCanvas c, double t)
    {
        c.Clear(Sky);
        DrawRays(c);
        DrawGround(c);
        art.Draw(c, "01_tree", 34f, Ground + 2f, 0.42f, anchorY: 0f);
        art.Draw(c, "01_tree", 292f, Ground + 2f, 0.36f, anchorY: 0f);
        DrawGoodies(c, t);
        DrawVan(c, t);
        DrawLogo(c, t);
    }

    public void SaveStill(double t, string png)
    {
        using var bmp = Render(t);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(png, data.ToArray());
    }

    public SKBitmap Render(double t)
    {
        var bmp = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var c = new SKCanvas(bmp);
        Draw(c, t);
        return bmp;
    }

    private void DrawRays(SKCanvas c)
    {
        // The fan stands still here (the title page turns its own behind the frame): turning it would change
        // every pixel of every frame and make the file several times larger.
        for (int k = 0; k < 13; k++)
        {
            art.Draw(c, "00_ray", Width / 2f, Height + 12f, 0.62f, -90f + 15f * k, anchorY: 0f, alpha: 0.85f);
        }
    }

    private static void DrawGround(SKCanvas c)
    {
        using var fill = new SKPaint { IsAntialias = true };
        fill.Color = Grass;
        c.DrawRect(0, Ground, Width, Height - Ground, fill);
        fill.Color = Road;
        c.DrawRect(0, RoadTop, Width, RoadBottom - RoadTop, fill);
        fill.Color = SKColors.White;
        for (float x = 6f; x < Width; x += 40f)
        {
            c.DrawRoundRect(x, (RoadTop + RoadBottom) / 2f - 1.5f, 20f, 3f, 1.5f, 1.5f, fill);
        }
        using var line = new SKPaint { IsAntialias = true, Color = Ink, StrokeWidth = 2f, Style = SKPaintStyle.Stroke };
        c.DrawLine(0, Ground, Width, Ground, line);
        c.DrawLine(0, RoadTop, Width, RoadTop, line);
        c.DrawLine(0, RoadBottom, Width, RoadBottom, line);
    }

    /// <summary>The van's centre x: in from the left, a stop in the middle, off to the right.</summary>
    public static float VanX(double t)
    {
        if (t < Arrives)
        {
            return Lerp(-80f, Width / 2f, EaseOut(t / Arrives));
        }
        if (t < Leaves)
        {
            return Width / 2f;
        }
        return Lerp(Width / 2f, Width + 90f, EaseIn(Math.Min(1.0, (t - Leaves) / 2.2)));
    }

    private void DrawVan(SKCanvas c, double t)
    {
        float x = VanX(t);
        bool moving = t < Arrives || t > Leaves;
        float bob = moving ? 1.2f * MathF.Sin((float)(t * 2 * Math.PI * 3)) : 0f;
        // A little squash when it stops and when it sets off.
        float squash = 1f + 0.05f * (float)(Pulse(t, Arrives, 0.35) - Pulse(t, Leaves, 0.3));
        c.Save();
        c.Translate(x, RoadBottom - 3f + bob);
        c.Scale(1f / MathF.Sqrt(squash), squash);
        art.Draw(c, "00_car", 0f, 0f, 0.36f, anchorY: 0f);
        c.Restore();
    }

    private void DrawGoodies(SKCanvas c, double t)
    {
        foreach (var g in Goodies)
        {
            float s = Grown(t, g.At, Goodies.Length - Array.IndexOf(Goodies, g));
            if (s <= 0f)
            {
                continue;
            }
            var (x, y) = Flight(t, g.At, g.X, g.Y);
            if (g.Element == "05_stick_0")
            {
                // Cotton candy: a pink cloud on its stick.
                art.Draw(c, "05_stick_0", x, y + 6f, 0.3f * s, anchorY: 1f);
                art.Draw(c, "05_far_fill", x, y - 8f, 0.95f * s, tint: new SKColor(255, 150, 200));
                art.Draw(c, "05_far_fill", x + 6f * s, y - 13f, 0.55f * s, tint: new SKColor(255, 190, 222));
                continue;
            }
            if (g.Element == "04_scoop_cup_2")
            {
                DrawScoops(c, t, x, y, s);
            }
            art.Draw(c, g.Element, x, y, g.Scale * s, tint: g.Tint);
            Sparkle(c, t, g.At + 0.5, x + 14f, y - 20f);
        }
    }

    private void DrawScoops(SKCanvas c, double t, float coneX, float coneY, float s)
    {
        for (int i = 0; i < ScoopLandings.Length; i++)
        {
            double land = ScoopLandings[i];
            if (t < land - 0.45)
            {
                continue;
            }
            float restY = coneY - 15f - 11f * i;
            float y = t < land ? Lerp(-20f, restY, (float)Math.Pow((t - (land - 0.45)) / 0.45, 2)) : restY;
            float squash = 1f + 0.18f * (float)Pulse(t, land, 0.25);
            c.Save();
            c.Translate(coneX, y + 8f * s);
            c.Scale(squash * s, s / squash);
            art.Draw(c, "04_scoop", 0f, -8f, 0.42f, tint: ScoopTints[i]);
            c.Restore();
        }
    }

    private void Sparkle(SKCanvas c, double t, double at, float x, float y)
    {
        double u = (t - at) / 0.6;
        if (u is < 0 or > 1)
        {
            return;
        }
        float s = (float)Math.Sin(u * Math.PI);
        art.Draw(c, "01_star", x, y, 0.4f * s, (float)(u * 90));
    }

    /// <summary>Where a goodie is: flying out of the van in an arc for 0.5 s, then at its place.</summary>
    private static (float X, float Y) Flight(double t, double at, float tx, float ty)
    {
        float u = (float)Math.Clamp((t - at) / 0.5, 0, 1);
        float x = Lerp(Width / 2f, tx, u);
        float y = Lerp(118f, ty, u) - 45f * MathF.Sin(u * MathF.PI);
        return (x, y);
    }

    /// <summary>A goodie's size: grows on its way out, bounces when it lands, and shrinks away when the van leaves.</summary>
    private static float Grown(double t, double at, int order)
    {
        if (t < at)
        {
            return 0f;
        }
        float s = Lerp(0.3f, 1f, (float)Math.Min(1, (t - at) / 0.5));
        s *= 1f + 0.12f * (float)Pulse(t, at + 0.5, 0.3);
        double go = GoodiesGo - 0.08 * order;
        if (t > go)
        {
            s *= 1f - (float)Math.Min(1, (t - go) / 0.3);
        }
        return Math.Max(0f, s);
    }

    private void DrawLogo(SKCanvas c, double t)
    {
        const double In = 13.2, Out = 15.4;
        if (t < In)
        {
            return;
        }
        float u = (float)Math.Min(1, (t - In) / 0.6);
        float y = Lerp(-40f, 72f, EaseOutBack(u));
        float s = t > Out ? 1f - (float)Math.Min(1, (t - Out) / 0.5) : 1f;
        s *= 1f + 0.06f * MathF.Sin((float)((t - In) * 2 * Math.PI));
        art.Draw(c, "00_frostvan", Width / 2f, y, 0.6f * s);
    }

    private static double Pulse(double t, double at, double length) =>
        t < at || t > at + length ? 0 : Math.Sin((t - at) / length * Math.PI);

    private static float Lerp(float a, float b, double u) => a + (b - a) * (float)u;

    private static double EaseOut(double u) => 1 - (1 - u) * (1 - u) * (1 - u);

    private static double EaseIn(double u) => u * u * u;

    private static float EaseOutBack(float u)
    {
        const float k = 1.7f;
        float v = u - 1f;
        return 1f + v * v * ((k + 1f) * v + k);
    }
}
