/*
 * Checks the scene tree, its renderer and the particle pool through the static Engine they share.
 * A test builds nodes, hangs them on Engine.Stage where the stage matters, and compares positions,
 * draw order or recorded quads with values worked out by hand. Stage points run y up, while the
 * renderer's pixels run y down. Because the engine's state outlives a test, TestEngine.Reset has
 * to come first: SceneGraphTests calls it in its constructor, ParticleFlowTests inside its test.
 * RecordingSink takes the window's place and keeps the quads that are drawn into it.
 */
using Frostvan.Platform;
using Xunit;

namespace Frostvan.Tests;

public class SceneGraphTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every row of a theory also starts on a
    /// reset engine.
    /// </summary>
    public SceneGraphTests() => TestEngine.Reset();

    [Theory]
    // box is 20 × 10 points; anchor centre: x in [−10, 10), y in [−5, 5)
    [InlineData(100 - 10, 50, true)]   // minimum edge in
    [InlineData(100 + 10, 50, false)]  // maximum edge out
    [InlineData(100, 50 - 5, true)]
    [InlineData(100, 50 + 5, false)]
    [InlineData(100 + 9.99f, 50 + 4.99f, true)]
    public void Hit_rule_takes_minimum_edges_and_leaves_maximum_edges(float x, float y, bool hit)
    {
        var s = new Sprite("box") { X = 100, Y = 50 };
        Engine.Stage.AddChild(s);
        Assert.Equal(hit, s.HitTest(new Point2(x, y)));
    }

    [Fact]
    public void Anchors_place_the_texture_rectangle()
    {
        // Anchor (0, 1) puts the local origin at the top left corner: the rectangle starts at x =
        // −0 × 20 and y = −1 × 10.
        var s = new Sprite("box") { AnchorX = 0, AnchorY = 1 };
        Assert.Equal(new Rect(0, -10, 20, 10), s.TextureRect);
        // Stretching changes the width alone; the height stays 10.
        s.StretchToWidth(50);
        Assert.Equal(new Rect(0, -10, 50, 10), s.TextureRect);
        // A new element brings its own frame size, so the height drops from 10 to the dot's 4.
        s.Element = "dot";
        Assert.Equal(4, s.Height);
    }

    [Fact]
    public void Local_and_stage_points_go_through_the_whole_parent_chain()
    {
        var outer = new Node { X = 100, Y = 100, Rotation = 90 }; // clockwise: local +x points down the stage
        var inner = new Node { X = 10, Scale = 2 };
        var leaf = new Sprite("dot") { X = 5 };
        Engine.Stage.AddChild(outer);
        outer.AddChild(inner);
        inner.AddChild(leaf);
        // Traced upwards: (1, 0) in the leaf is (6, 0) in inner, doubled and moved to (22, 0) in
        // outer, turned clockwise to (0, −22), which is (100, 78) on the stage.
        var p = leaf.ToStage(new Point2(1, 0));
        Assert.Equal(100, p.X, 3);
        Assert.Equal(100 - 10 - 2 * (5 + 1), p.Y, 3);
        var back = leaf.ToLocal(p);
        Assert.Equal(1, back.X, 3);
        Assert.Equal(0, back.Y, 3);
    }

    [Fact]
    public void Z_sorting_is_stable_among_equal_z()
    {
        var parent = new Node();
        var a = new Node { Name = "a" };
        var b = new Node { Name = "b" };
        var c = new Node { Name = "c" };
        var d = new Node { Name = "d" };
        // The Z values interleave on purpose: a sort that is not stable could still pass if equal
        // values were added side by side.
        parent.AddChild(a, 5);
        parent.AddChild(b, 1);
        parent.AddChild(c, 5);
        parent.AddChild(d, 1);
        Assert.Equal("bdac", string.Concat(parent.DrawOrder().Select(n => n.Name)));
        // Changing Z after adding must reorder the children too: b moves from first to last and
        // the others keep their order.
        b.Z = 9;
        Assert.Equal("dacb", string.Concat(parent.DrawOrder().Select(n => n.Name)));
    }

    [Fact]
    public void Renderer_multiplies_alpha_down_and_skips_hidden_branches()
    {
        var sink = new RecordingSink();
        var parent = new Node { Alpha = 0.5f };
        var child = new Sprite("box") { Alpha = 0.5f, X = 10, Y = 10 };
        var hidden = new Node { Visible = false };
        hidden.AddChild(new Sprite("dot"));
        Engine.Stage.AddChild(parent);
        parent.AddChild(child);
        Engine.Stage.AddChild(hidden);
        // The last two arguments are 2 pixels a point and a picture height of 640 pixels, from
        // which y is flipped.
        SceneRenderer.Draw(Engine.Stage, sink, 2f, 640f);
        // One quad in all: the visible box. The dot is visible itself, but its hidden parent cuts
        // off the branch.
        var q = Assert.Single(sink.Quads);
        Assert.Equal(0.25f, q.Colour.A, 4);
        // Top-left of the box: local (−10, 5) → stage (0, 15) → pixels (0, 640 − 30)
        Assert.Equal(0f, q.Tx, 3);
        Assert.Equal(610f, q.Ty, 3);
        Assert.Equal(1f, q.A, 4); // 20 points over 40 pixels, then 2 pixels a point
        Assert.Equal(1f, q.D, 4);
    }

    [Fact]
    public void Particles_live_their_lifetime_and_a_full_pool_drops_new_ones()
    {
        var ps = new ParticleSystem(3);
        Engine.Stage.AddChild(ps);
        var def = new ParticleDefinition { Element = "dot", Lifetime = 0.5f, Velocity = new Point2(60, 0), StartScale = 1, EndScale = 1, StartColour = Colour.White, EndColour = Colour.White };
        // Five are sent into a pool of three, so the last two find no room.
        for (int i = 0; i < 5; i++)
        {
            ps.Emit(def);
        }
        Assert.Equal(3, ps.Count);
        // 0.5 s is 30 frames of a sixtieth: the particles must still be there after 29 and gone
        // after the next.
        for (int i = 0; i < 29; i++)
        {
            Engine.RunFrame();
        }
        Assert.Equal(3, ps.Count);
        Engine.RunFrame();
        Assert.Equal(0, ps.Count);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f)] // upright, own size
    [InlineData(0.5f, 0f, 0f, 1.5f)] // stretched
    [InlineData(-1f, 0f, 0f, 1f)] // mirrored
    [InlineData(0.866f, 0.5f, -0.5f, 0.866f)] // turned 30°
    [InlineData(-1.732f, -1f, 1f, -1.732f)] // turned 210° at twice the size
    public void A_placed_quad_turns_and_scales_to_the_same_shape(float a, float b, float c, float d)
    {
        var colour = new Colour(0.25f, 0.5f, 1f, 0.999f);
        var p = PlacedQuad.From(new RenderQuad { A = a, B = b, C = c, D = d, Tx = 3, Ty = 4, SrcX = 3000, SrcW = 60, Colour = colour });
        // Rotation and scale are checked through their products, as one matrix can have two
        // answers: (−1, 0, 0, 1) is a flip in x, or a half turn with a flip in y.
        float cos = MathF.Cos(p.Rotation), sin = MathF.Sin(p.Rotation);
        Assert.Equal(a, p.Scale.X * cos, 4);
        Assert.Equal(b, p.Scale.X * sin, 4);
        Assert.Equal(c, -p.Scale.Y * sin, 4);
        Assert.Equal(d, p.Scale.Y * cos, 4);
        Assert.Equal((3f, 4f, 3000, 60), (p.Position.X, p.Position.Y, p.SrcX, p.SrcW));
        // The window's sink reads the source in place as the framework's rectangle.
        Assert.Equal(new Microsoft.Xna.Framework.Rectangle(3000, 0, 60, 0),
            System.Runtime.CompilerServices.Unsafe.As<int, Microsoft.Xna.Framework.Rectangle>(ref p.SrcX));
        // The same bytes the framework's colour makes of the floats.
        Assert.Equal(new Microsoft.Xna.Framework.Color(colour.R, colour.G, colour.B, colour.A).PackedValue, p.PackedColour);
    }

    /// <summary>
    /// Kept internal and nested so that it can serve other tests in this assembly; quads stay in
    /// the order they were drawn.
    /// </summary>
    internal sealed class RecordingSink : IRenderSink
    {
        public readonly record struct Quad(string Atlas, float A, float B, float C, float D, float Tx, float Ty, Colour Colour);

        public List<Quad> Quads { get; } = [];

        public void Draw(Atlas atlas, int srcX, int srcY, int srcW, int srcH, float a, float b, float c, float d, float tx, float ty, Colour premultiplied) =>
            Quads.Add(new Quad(atlas.Name, a, b, c, d, tx, ty, premultiplied));

        // The window draws kept sprites from their placed forms alone: each must still be its quad's picture.
        public void Draw(Span<RenderQuad> run, ReadOnlySpan<PlacedQuad> placed)
        {
            // The two spans run in parallel: placed[i] belongs to run[i].
            Assert.Equal(run.Length, placed.Length);
            for (int i = 0; i < run.Length; i++)
            {
                // A run may not mix atlases, since a batch is drawn from one texture.
                Assert.Same(run[0].Atlas, run[i].Atlas);
                Assert.Equal(PlacedQuad.From(run[i]), placed[i]);
                ((IRenderSink)this).Draw(ref run[i]);
            }
        }
    }
}

public class ParticleFlowTests
{
    [Fact]
    public void A_steady_spray_fills_the_pool_and_never_overflows_it()
    {
        TestEngine.Reset();
        var ps = new ParticleSystem(1000);
        Engine.Stage.AddChild(ps);
        var def = new ParticleDefinition { Element = "dot", Lifetime = 1.5f, StartColour = Colour.White, EndColour = Colour.White, StartScale = 1, EndScale = 1 };
        int dropped = 0;
        for (int f = 0; f < 300; f++)
        {
            // Twenty a frame for 1.5 s would be 1,800: more than the pool holds.
            for (int i = 0; i < 20; i++)
            {
                dropped += ps.Emit(def) ? 0 : 1;
            }
            // Ageing happens here, after the frame's twenty were sent, so places freed now are
            // first used in the next frame.
            Engine.RunFrame();
            Assert.InRange(ps.Count, 0, 1000);
        }
        // The pool fills in 50 frames, well before the first batch expires at about 90. The count
        // is read after ageing, so a batch of 20 may just have gone: 980 is still a pass.
        Assert.True(ps.Count > 950);
        Assert.True(dropped > 0);
    }
}
