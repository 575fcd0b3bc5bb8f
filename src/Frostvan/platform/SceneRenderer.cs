using System.Numerics;

namespace Frostvan.Platform;

/// <summary>
/// Walks the stage in draw order and hands every visible picture to a render sink in back-buffer pixels.
/// Alpha multiplies down the tree; invisible nodes hide their children.
/// </summary>
public static class SceneRenderer
{
    public static void Draw(Stage stage, IRenderSink sink, float pixelsPerPoint, float bufferHeightPixels)
    {
        var toPixels = new Matrix3x2(pixelsPerPoint, 0f, 0f, -pixelsPerPoint, 0f, bufferHeightPixels);
        Visit(stage, sink, Matrix3x2.Identity, toPixels, 1f);
    }

    private static void Visit(Node node, IRenderSink sink, in Matrix3x2 parentWorld, in Matrix3x2 toPixels, float parentAlpha)
    {
        if (!node.Visible)
        {
            return;
        }
        float alpha = parentAlpha * node.Alpha;
        var world = node.LocalMatrix * parentWorld;
        var children = node.DrawOrder();
        if (alpha <= 0f)
        {
            return;
        }
        var wf = world * toPixels;
        node.DrawSelf(sink, wf, alpha);
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i], sink, world, toPixels, alpha);
        }
    }
}
