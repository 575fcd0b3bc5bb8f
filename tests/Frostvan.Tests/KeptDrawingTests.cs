/*
 * Guards the drawing that SceneRenderer keeps between frames by comparing recorded quads. The
 * Changes table maps a name to one mutation of a Scene, and Cases hands those names to the theory,
 * alone or in pairs. The theory applies a mutation to a scene that has already been drawn and to a
 * newly built one, and both must give the same quads. A separate fact covers a sprite that leaves
 * one stage for another after being drawn.
 */
using Frostvan.Platform;
using Xunit;

namespace Frostvan.Tests;

/// <summary>
/// The renderer keeps what it drew and redraws only what changed; after any change the picture must be the
/// one a scene built fresh in that state draws on its first frame.
/// </summary>
public class KeptDrawingTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the engine is reset before
    /// each row of the theory as well.
    /// </summary>
    public KeptDrawingTests() => TestEngine.Reset();

    /// <summary>
    /// Two instances must come out identical, since the theory compares the quads of one with those
    /// of another. Keep random or time-dependent values out of it.
    /// </summary>
    private sealed class Scene
    {
        public readonly Stage Stage = new();
        public readonly Node Page = new() { X = 30, Y = 20 };
        public readonly Sprite A = new("box") { X = 10, Y = 10 };
        public readonly Sprite B = new("dot") { X = 100, Y = 50, Rotation = 30 };
        public readonly Sprite C = new("box") { X = 5, Y = 0, Scale = 0.5f };
        /// <summary>
        /// Starts invisible with D inside it, so one change can reveal a group and another can move
        /// a child that is not being shown.
        /// </summary>
        public readonly Node Hidden = new() { Visible = false };
        public readonly Sprite D = new("dot") { X = 1, Y = 2 };
        public readonly Grows E = new("box") { X = 200, Y = 100 };
        public readonly ParticleSystem P = new(4) { X = 50, Y = 60 };

        public Scene()
        {
            Stage.AddChild(Page);
            Page.AddChild(A);
            Page.AddChild(B);
            B.AddChild(C);
            Page.AddChild(Hidden);
            Hidden.AddChild(D);
            Page.AddChild(E);
            Page.AddChild(P);
            var spark = new ParticleDefinition
            {
                Element = "dot",
                Lifetime = 1,
                Velocity = new Point2(10, 0),
                StartColour = Colour.White,
                EndColour = Colour.White,
                StartScale = 1,
                EndScale = 1,
                StartRotation = 15,
                EndRotation = 15,
            };
            P.Emit(spark);
            spark.Position = new Point2(4, 4);
            P.Emit(spark);
        }
    }

    /// <summary>A sprite that works out its own width, so it draws itself every frame.</summary>
    private sealed class Grows(string element) : Sprite(element)
    {
        /// <summary>
        /// A plain field, so assigning it runs no code that could announce the change. The new
        /// width shows only when Width is read again.
        /// </summary>
        public float Stretch = 1f;
        public override float Width => base.Width * Stretch;
    }

    /// <summary>
    /// Each action runs on a drawn scene and on a fresh one, so it must depend on nothing but the
    /// scene it is given. The keys double as the test names, and a name used in Cases without an
    /// entry here fails at the lookup.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> Changes = new()
    {
        ["leaf moves"] = s => s.A.X += 7,
        ["leaf turns"] = s => s.A.Rotation = 45,
        ["leaf scales"] = s => s.A.ScaleY = 2,
        ["leaf fades"] = s => s.A.Alpha = 0.25f,
        ["leaf fades out"] = s => s.A.Alpha = 0,
        ["parent with a child moves"] = s => s.B.Y -= 3,
        ["parent with a child fades"] = s => s.B.Alpha = 0.5f,
        ["page scales"] = s => s.Page.Scale = 1.5f,
        ["page fades"] = s => s.Page.Alpha = 0.5f,
        ["stage moves"] = s => s.Stage.X = 4,
        ["element changes"] = s => s.A.Element = "dot",
        ["element goes"] = s => s.A.Element = null,
        ["width stretches"] = s => s.A.StretchToWidth(33),
        ["anchor moves"] = s => s.C.AnchorX = 0,
        ["tint changes"] = s => s.C.Colour = new Colour(1, 0, 0.5f),
        ["leaf hides"] = s => s.A.Visible = false,
        ["hidden group shows"] = s => s.Hidden.Visible = true,
        ["hidden child moves"] = s => s.D.X = 50,
        ["z reorders"] = s => s.A.Z = 5,
        ["child leaves"] = s => s.C.RemoveFromParent(),
        ["child joins"] = s => s.A.AddChild(new Sprite("dot") { X = 3 }),
        ["own width changes unannounced"] = s => s.E.Stretch = 2,
        ["particles move"] = s => s.P.Y += 9,
        ["particles age"] = s => s.P.Step(0.25f),
    };

    /// <summary>
    /// Each change gets a row of its own with null as the second name, so a new entry in Changes is
    /// tested without touching this method. The pairs are picked by hand.
    /// </summary>
    public static TheoryData<string, string?> Cases()
    {
        var data = new TheoryData<string, string?>();
        foreach (var name in Changes.Keys)
        {
            data.Add(name, null);
        }
        // A second change on the next frame, after the first was drawn.
        data.Add("leaf fades out", "leaf fades");
        data.Add("leaf moves", "page scales");
        // D first appears when its group is shown and is then moved, so the second change lands on
        // a node that was skipped in the earliest frames.
        data.Add("hidden group shows", "hidden child moves");
        data.Add("child joins", "leaf moves");
        data.Add("element goes", "element changes");
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_changed_scene_draws_what_a_fresh_one_in_that_state_draws(string first, string? second)
    {
        // The first draw fills whatever the renderer keeps and the second runs with nothing
        // changed, so the mutation meets a scene that is already settled.
        var kept = new Scene();
        Draw(kept);
        Draw(kept);
        Changes[first](kept);
        var afterFirst = Draw(kept);
        // Here the mutation comes before the first draw, so this scene has no earlier picture to
        // reuse and serves as the reference.
        var fresh = new Scene();
        Changes[first](fresh);
        Assert.Equal(Draw(fresh), afterFirst);
        if (second != null)
        {
            // By now the fresh scene has been drawn once and the kept one three times. The second
            // mutation must bring both to the same quads despite their different pasts.
            Changes[second](kept);
            Changes[second](fresh);
            Assert.Equal(Draw(fresh), Draw(kept));
        }
        Assert.Equal(Draw(fresh), Draw(kept)); // and again with nothing changed
    }

    [Fact]
    public void A_sprite_moved_to_another_stage_keeps_showing_its_changes_there()
    {
        var first = new Scene();
        Draw(first);
        first.A.RemoveFromParent();
        first.A.X = 60; // told to the list of the stage it left, which draws no more
        var other = new Stage();
        other.AddChild(first.A);
        var sink = new SceneGraphTests.RecordingSink();
        // This frame draws the sprite on its new stage once, so the move to 70 that follows is a
        // change to something already drawn there.
        SceneRenderer.Draw(other, sink, 2f, 640f);
        first.A.X = 70;
        // Without this the sink would still hold the quad of the previous frame, and Assert.Single
        // would find two.
        sink.Quads.Clear();
        SceneRenderer.Draw(other, sink, 2f, 640f);
        // Its left edge: (70 − 10) points at 2 pixels a point.
        Assert.Equal(120f, Assert.Single(sink.Quads).Tx, 3);
    }

    /// <summary>
    /// A new sink for each call means the list holds one frame only. Scale and width are the same
    /// for every scene, which the comparisons depend on.
    /// </summary>
    private static List<SceneGraphTests.RecordingSink.Quad> Draw(Scene s)
    {
        var sink = new SceneGraphTests.RecordingSink();
        SceneRenderer.Draw(s.Stage, sink, 2f, 640f);
        return sink.Quads;
    }
}
