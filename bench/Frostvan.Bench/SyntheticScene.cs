/*
 * Builds a repeatable, busy scene for the benchmarks and keeps its particle system supplied. Build
 * adds its atlases and page to the engine's shared atlas list and stage and places things by the
 * engine's screen size, so the engine must be set up first. Feed sprays a frame named b3_0, which
 * exists once Build has registered the last atlas.
 */
using Frostvan.Platform;

namespace Frostvan.Bench;

/// <summary>5,500 sprites over four atlases in runs, plus 2,000 live particles: a busy page.</summary>
internal static class SyntheticScene
{
    public static (Atlas[] Atlases, List<Sprite> Sprites, ParticleSystem Particles) Build(Func<int, object?>? texture, int sprites = 5500, int particles = 2000)
    {
        var atlases = new Atlas[4];
        for (int a = 0; a < 4; a++)
        {
            atlases[a] = new Atlas("bench" + a, "", 2f, 256, 256);
            for (int e = 0; e < 16; e++)
            {
                // Sixteen frames in a 4 by 4 grid of 64-pixel cells, each 60 wide and high to
                // leave a gap; e = 5 lands at (64, 64).
                atlases[a].AddFrame($"b{a}_{e}", (e % 4) * 64, (e / 4) * 64, 60, 60);
            }
            atlases[a].Texture = texture?.Invoke(a);
            Engine.Atlases.Add(atlases[a]);
        }
        var list = new List<Sprite>(sprites);
        // The fixed seed gives the same layout every run, so figures can be compared.
        var r = new Random(5);
        var page = new Node { Name = "benchPage" };
        Engine.Stage.AddChild(page);
        for (int i = 0; i < sprites; i++)
        {
            // Four runs, one per atlas, as a page's layers would be.
            int a = i * 4 / sprites;
            var s = new Sprite(atlases[a].Frames[$"b{a}_{r.Next(16)}"])
            {
                X = r.NextSingle() * Engine.Screen.Width,
                Y = r.NextSingle() * Engine.Screen.Height,
                Rotation = i % 3 == 0 ? r.NextSingle() * 360f : 0f,
                Scale = 0.5f + r.NextSingle(),
            };
            page.AddChild(s);
            list.Add(s);
        }
        var ps = new ParticleSystem(particles) { X = Engine.Screen.HalfWidth, Y = Engine.Screen.HalfHeight };
        page.AddChild(ps);
        return (atlases, list, ps);
    }

    /// <summary>A steady spray: particles live 1.5 s, so 2,000 need 23 new ones a frame.</summary>
    public static void Feed(ParticleSystem ps, Random r)
    {
        var def = new ParticleDefinition
        {
            Element = "b3_0",
            Lifetime = 1.5f,
            StartColour = Colour.White,
            EndColour = new Colour(1, 1, 1, 0),
            StartScale = 0.3f,
            EndScale = 0.1f,
            EndRotation = 90,
        };
        // A capacity of 2,000 gives 22 + 1 = 23; the added one keeps a capacity below 88 from
        // emitting nothing.
        for (int i = 0; i < ps.Capacity / 88 + 1; i++)
        {
            def.Velocity = new Point2(r.NextSingle() * 200 - 100, r.NextSingle() * 200 - 100);
            if (!ps.Emit(def))
            {
                break;
            }
        }
    }
}
