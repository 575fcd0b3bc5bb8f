using Frostvan.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Frostvan.Bench;

/// <summary>
/// The least a moving page can cost: the empty window, clearing to the page's colour as it does, drawing only the
/// part of the page that moves everywhere, with the game's own art through the framework's sprite batch and no
/// frame left out. "rays" is the title's fan of 13 rays turning half a degree a frame; "spray" is the cockpit's
/// washer spray, twenty drops a frame into two systems, each drop living 1.5 s, placed as the page places them.
/// </summary>
internal sealed class FloorWindow : Game
{
    private readonly GraphicsDeviceManager _g;
    private readonly string _scene;
    private readonly List<CapturedQuad> _quads = [];
    private SpriteBatch _batch = null!;
    private Sprite[] _rays = [];
    private ParticleSystem[] _sprays = [];
    private XnaColor _background;

    public FloorWindow(string scene, int width, int height)
    {
        _scene = scene;
        _g = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = width, PreferredBackBufferHeight = height };
    }

    protected override void LoadContent()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var log = new GameLog { ToConsole = false };
        var screen = ScreenMetrics.ForWindow(pp.BackBufferWidth, pp.BackBufferHeight);
        Engine.Reset(screen, log, new SettingsStore(null, log), new RecordingSoundPlayer(new SoundFiles(null, log)),
            new GameRandom(1), new RecordingLinkOpener(), new NoCameras());
        string element = _scene == "rays" ? "00_ray" : "particle";
        Load(screen, element);
        float w = screen.Width, h = screen.Height;
        if (_scene == "rays")
        {
            _background = new XnaColor(51, 153, 255);
            float[] angles = [-90, -75, -60, -45, -30, -15, 0, 15, 30, 45, 60, 75, 90];
            _rays = angles.Select(a => new Sprite(element) { AnchorY = 0, X = w / 2, Y = -5, Rotation = a, Scale = 1.5f }).ToArray();
            foreach (var ray in _rays)
            {
                Engine.Stage.AddChild(ray);
            }
        }
        else
        {
            // The cockpit's art is 480 points wide across the screen; the spray starts just under the two big grease
            // patches (115 to either side, 50 up), whose 80-point height puts it 10 points above their middle.
            _background = new XnaColor(120, 200, 160);
            float r = w / 480f;
            _sprays = [Spray(new Point2(w / 2 - 115 * r, h / 2 + 10 * r - 10)), Spray(new Point2(w / 2 + 115 * r, h / 2 + 10 * r - 10))];
        }
        _batch = new SpriteBatch(GraphicsDevice);
    }

    private static ParticleSystem Spray(Point2 at)
    {
        var ps = new ParticleSystem(1000) { Position = at };
        Engine.Stage.AddChild(ps);
        return ps;
    }

    private void Load(ScreenMetrics screen, string element)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "Content", "Atlases");
        bool smaller = DesktopHost.ReadSmaller(screen.Level, screen.DisplayScale);
        foreach (var json in Directory.EnumerateFiles(folder, "*" + screen.Suffix + ".json"))
        {
            string png = Path.ChangeExtension(json, ".png");
            var atlas = Atlas.Parse(Path.GetFileNameWithoutExtension(json), File.ReadAllText(json), png, screen.ResourceScale);
            if (atlas.Frames.ContainsKey(element) && PngPixels.TryDecode(png, smaller) is { } image)
            {
                atlas.Texture = new AtlasPage(GraphicsDevice, png, image).Texture;
                Engine.Atlases.Add(atlas);
                return;
            }
        }
        throw new FileNotFoundException("no atlas holds " + element);
    }

    protected override void Update(GameTime gameTime)
    {
        foreach (var ray in _rays)
        {
            ray.Rotation = ray.Rotation + 0.5f > 97f ? -97f : ray.Rotation + 0.5f;
        }
        foreach (var ps in _sprays)
        {
            for (int i = 0; i < 10; i++)
            {
                ps.Emit(new ParticleDefinition
                {
                    Element = "particle",
                    StartColour = new Colour(0f, 0.8f, 1f, 0.5f),
                    EndColour = new Colour(1f, 1f, 1f, 1f),
                    Lifetime = 1.5f,
                    Velocity = new Point2(Random.Shared.NextSingle() * 300 - 150, 180 + Random.Shared.NextSingle() * 400),
                    StartRotation = Random.Shared.NextSingle() * 360,
                    EndRotation = Random.Shared.NextSingle() * 360,
                    StartScale = Random.Shared.NextSingle() * 0.5f,
                    EndScale = Random.Shared.NextSingle() * 0.8f,
                });
            }
        }
        Engine.RunFrame();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(_background);
        _quads.Clear();
        SceneRenderer.Draw(Engine.Stage, new QuadCapture(_quads), Engine.Screen);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var q in _quads)
        {
            _batch.Draw(q.T, q.Pos, q.Src, q.Colour, q.Rot, Vector2.Zero, q.Scale, SpriteEffects.None, 0f);
        }
        _batch.End();
        base.Draw(gameTime);
    }

}

/// <summary>A quad as the framework's sprite batch takes it: source, position, rotation, scale and colour.</summary>
internal readonly record struct CapturedQuad(Texture2D T, Rectangle Src, Vector2 Pos, float Rot, Vector2 Scale, XnaColor Colour);

/// <summary>Takes a scene's quads down for the framework's sprite batch to draw.</summary>
internal sealed class QuadCapture(List<CapturedQuad> into) : IRenderSink
{
    public void Draw(Atlas atlas, int srcX, int srcY, int srcW, int srcH, float a, float b, float c, float d, float tx, float ty, Colour col)
    {
        float rot = MathF.Atan2(b, a), sx = MathF.Sqrt(a * a + b * b), sy = (a * d - b * c) / sx;
        // Premultiplied, as the art is.
        var colour = new XnaColor(col.R * col.A, col.G * col.A, col.B * col.A, col.A);
        into.Add(new((Texture2D)atlas.Texture!, new Rectangle(srcX, srcY, srcW, srcH), new Vector2(tx, ty), rot, new Vector2(sx, sy), colour));
    }
}
