/*
 * Checks on a graphics device that two ways of drawing an atlas element give the same pixels, and
 * prints a Markdown table with one row per art size. Run starts the game; Initialize does all the
 * work there and then calls Exit, so that Run can turn the largest difference, left in _worst,
 * into an exit code. For each placing of an element, one shared render target is drawn and read
 * back twice, into two buffers that are reused throughout.
 */
using System.Globalization;
using Frostvan.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Frostvan.Bench;

/// <summary>
/// Whether drawing a picture as its outline (or, upright, its pieces) shows what its rectangle showed, for every element that has one,
/// at every art size (the largest read at three quarters too, as a 1920×1080 window reads it): each is drawn upright,
/// turned, scaled and mirrored over a grey ground by the framework's sprite batch and then by the game's batch as its
/// outline, and the two pictures are compared pixel by pixel. It also says how much of the rectangles' area the
/// outlines leave out.
/// </summary>
internal sealed class OutlineBench : Game
{
    private const int Side = 1024;
    private readonly GraphicsDeviceManager _g;
    private readonly string _folder;

    public OutlineBench(string folder)
    {
        _folder = folder;
        // Creating the manager registers it with this game, which is what gives Initialize a
        // GraphicsDevice. The back buffer can be small because the pictures go to the render
        // target.
        _g = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 320, PreferredBackBufferHeight = 200 };
    }

    /// <summary>
    /// The first argument, if given, replaces the default atlas folder. The result is 1 when some
    /// colour channel was more than 2 levels out, otherwise 0.
    /// </summary>
    public static int Run(string[] args)
    {
        using var g = new OutlineBench(args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "Content", "Atlases"));
        g.Run();
        return g._worst > 2 ? 1 : 0;
    }

    private int _worst;

    // Where each picture goes: turned (radians), scaled, mirrored, with a colour of its own.
    private static readonly (float Rotation, float Sx, float Sy, XnaColor Colour)[] Placings =
    [
        (0f, 1f, 1f, XnaColor.White),
        (2.3f, 1.3f, 1.3f, XnaColor.White),
        (-0.1f, 0.6f, 0.45f, new XnaColor(128, 100, 64, 128)),
        (0f, -0.8f, 0.8f, XnaColor.White),
    ];

    protected override void Initialize()
    {
        base.Initialize();
        using var target = new RenderTarget2D(GraphicsDevice, Side, Side, false, SurfaceFormat.Color, DepthFormat.None);
        using var batch = new SpriteBatch(GraphicsDevice);
        using var quads = new QuadBatch(GraphicsDevice);
        // Four bytes a pixel, matching SurfaceFormat.Color; the comparison steps through both
        // buffers by that stride.
        var theirs = new byte[Side * Side * 4];
        var ours = new byte[Side * Side * 4];
        Console.WriteLine("| art | elements with an outline | area left out | pictures compared | pixels differing | by more than 2 levels | most |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var (suffix, smaller) in new[] { ("_Scale1", false), ("_Scale2", false), ("_Scale4", false), ("_Scale4", true) })
        {
            long pictures = 0, differing = 0, beyond = 0, rectangles = 0, outlines = 0;
            int elements = 0, most = 0;
            foreach (var json in Directory.EnumerateFiles(_folder, "*" + suffix + ".json").Order(StringComparer.Ordinal))
            {
                string png = Path.ChangeExtension(json, ".png");
                var atlas = Atlas.Parse(Path.GetFileName(json), File.ReadAllText(json), png, 1f);
                // HasOutlines is tested first, so a page without outlines is never decoded. A page
                // that fails to decode is passed over too and adds nothing to the row.
                if (!atlas.HasOutlines || PngPixels.TryDecode(png, smaller) is not { } image)
                {
                    continue;
                }
                using var page = new AtlasPage(GraphicsDevice, png, image);
                var tex = page.Texture;
                var (tw, th) = page.TexelSize;
                foreach (var f in atlas.Frames.Values.OrderBy(f => f.Name, StringComparer.Ordinal))
                {
                    var outline = f.Outline;
                    // An outline needs three points, six floats. An element with a shorter or null
                    // one still counts if it has pieces, so outline may be null further down.
                    if (outline is not { Length: >= 6 } && f.Pieces == null)
                    {
                        continue;
                    }
                    elements++;
                    rectangles += f.PixelWidth * f.PixelHeight;
                    // An upright picture is drawn as its pieces where it has them.
                    outlines += (long)Math.Round(f.Pieces?.Sum(Area) ?? Area(outline!));
                    // Shrinks a large element so that its longer side is 600 before the placing's
                    // own scale, and never enlarges: 1200×300 gives 0.5, 200×100 stays at 1.
                    float fit = Math.Min(1f, 600f / Math.Max(f.PixelWidth, f.PixelHeight));
                    foreach (var (rotation, sx, sy, colour) in Placings)
                    {
                        var scale = new Vector2(sx * fit, sy * fit);
                        // Centred on the target whichever way it is turned.
                        var (sin, cos) = MathF.SinCos(rotation);
                        float hw = f.PixelWidth * scale.X / 2, hh = f.PixelHeight * scale.Y / 2;
                        // Both batches turn the picture about its top left corner, so the turned
                        // half-size is taken from the middle. Mirroring makes hw negative: 100×50
                        // at (-0.8, 0.8) has hw -40 and hh 20, so it starts at (552, 492) and runs
                        // left to 472.
                        var position = new Vector2(Side / 2f - (hw * cos - hh * sin), Side / 2f - (hw * sin + hh * cos));
                        var source = new Rectangle(f.X, f.Y, f.PixelWidth, f.PixelHeight);

                        GraphicsDevice.SetRenderTarget(target);
                        GraphicsDevice.Clear(new XnaColor(90, 120, 150));
                        // Culling is off because mirroring reverses the triangles' winding. The
                        // game's batch gets the same states below, so they cannot cause a
                        // difference.
                        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
                        batch.Draw(tex, new Microsoft.Xna.Framework.Vector2(position.X, position.Y), source, colour, rotation,
                            Microsoft.Xna.Framework.Vector2.Zero, new Microsoft.Xna.Framework.Vector2(scale.X, scale.Y), SpriteEffects.None, 0f);
                        // A deferred batch draws only at End, so this must come before the target
                        // is unbound and read.
                        batch.End();
                        GraphicsDevice.SetRenderTarget(null);
                        target.GetData(theirs);

                        var placed = new PlacedQuad
                        {
                            Position = position,
                            SrcX = f.X,
                            SrcY = f.Y,
                            SrcW = f.PixelWidth,
                            SrcH = f.PixelHeight,
                            Rotation = rotation,
                            Scale = scale,
                            PackedColour = colour.PackedValue,
                        };
                        GraphicsDevice.SetRenderTarget(target);
                        // Clears the first picture away, so the second is blended over the same
                        // ground.
                        GraphicsDevice.Clear(new XnaColor(90, 120, 150));
                        quads.Begin(BlendState.AlphaBlend, SamplerState.LinearClamp, RasterizerState.CullNone);
                        // Null pieces mean the outline path, where the frame's own outline stands
                        // in if the placed quad offers none.
                        if (placed.PiecesIn(atlas) is { } pieces)
                        {
                            foreach (var piece in pieces)
                            {
                                quads.Draw(tex, tw, th, placed, piece);
                            }
                        }
                        else
                        {
                            quads.Draw(tex, tw, th, placed, placed.OutlineIn(atlas) ?? outline);
                        }
                        quads.End();
                        GraphicsDevice.SetRenderTarget(null);
                        target.GetData(ours);

                        pictures++;
                        for (int i = 0; i < theirs.Length; i += 4)
                        {
                            int d = 0;
                            for (int c = 0; c < 4; c++)
                            {
                                // A pixel's difference is that of its worst channel: (90, 120,
                                // 150, 255) against (91, 117, 150, 255) gives 3, counted in both
                                // differing and beyond.
                                d = Math.Max(d, Math.Abs(theirs[i + c] - ours[i + c]));
                            }
                            if (d > 0)
                            {
                                differing++;
                                beyond += d > 2 ? 1 : 0;
                                // Only a new maximum for this art size is reported, so the error
                                // lines show rising records, not every bad pixel.
                                if (d > most)
                                {
                                    most = d;
                                    if (d > 2)
                                    {
                                        Console.Error.WriteLine($"  {atlas.Name} {f.Name} turned {rotation} scaled {scale}: pixel ({i / 4 % Side}, {i / 4 / Side}) differs by {d}");
                                    }
                                }
                            }
                        }
                    }
                }
            }
            // most starts again for each art size; _worst keeps the largest of them for the exit
            // code.
            _worst = Math.Max(_worst, most);
            string art = suffix + (smaller ? " read at ¾" : "");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {art} | {elements} | {(rectangles == 0 ? 0 : 100.0 * (rectangles - outlines) / rectangles):0} % | {pictures} | {differing} | {beyond} | {most} |"));
        }
        // Ends the game loop, so that g.Run returns.
        Exit();
    }

    /// <summary>
    /// Shoelace formula over x, y pairs, the last point joined to the first. The absolute value
    /// makes either winding work: (0,0), (4,0), (0,3) sums to 12, an area of 6.
    /// </summary>
    private static double Area(float[] outline)
    {
        double twice = 0;
        int n = outline.Length / 2;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            twice += outline[2 * i] * outline[2 * j + 1] - outline[2 * j] * outline[2 * i + 1];
        }
        return Math.Abs(twice) / 2;
    }
}
