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
        // The stage's own transform goes straight to back-buffer pixels, so each node needs one multiply.
        var toPixels = new Matrix3x2(pixelsPerPoint, 0f, 0f, -pixelsPerPoint, 0f, bufferHeightPixels);
        Visit(stage, sink, toPixels, 1f);
    }

    private static void Visit(Node node, IRenderSink sink, in Matrix3x2 parentPixels, float parentAlpha)
    {
        if (!node.Visible)
        {
            return;
        }
        float alpha = parentAlpha * node.Alpha;
        if (alpha <= 0f)
        {
            return;
        }
        var wf = node.LocalMatrix * parentPixels;
        node.DrawSelf(sink, wf, alpha);
        var children = node.DrawOrder();
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i], sink, wf, alpha);
        }
    }
}
