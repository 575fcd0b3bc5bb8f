using System.Numerics;

namespace Frostvan.Platform;

/// <summary>
/// Hands every visible picture of a root to a render sink in back-buffer pixels, in draw order. Alpha
/// multiplies down the tree; invisible nodes hide their children. Each root keeps a list of what it drew,
/// so a frame where little changed costs little more than the draw calls themselves.
/// </summary>
public static class SceneRenderer
{
    // The stage's own transform goes straight to back-buffer pixels, so each node needs one multiply.
    public static void Draw(Stage stage, IRenderSink sink, float pixelsPerPoint, float bufferHeightPixels) =>
        Draw(stage, sink, new Matrix3x2(pixelsPerPoint, 0f, 0f, -pixelsPerPoint, 0f, bufferHeightPixels));

    /// <summary>Draws into the start-up window, the screen placed where it lies in it.</summary>
    public static void Draw(Stage stage, IRenderSink sink, ScreenMetrics screen) =>
        Draw(stage, sink, new Matrix3x2(screen.DisplayScale, 0f, 0f, -screen.DisplayScale, screen.OffsetX, screen.BottomPixel));

    /// <summary>With the whole mapping from stage points to back-buffer pixels given (a window larger than the screen).</summary>
    public static void Draw(Stage stage, IRenderSink sink, in Matrix3x2 toPixels) =>
        (stage._rootList ??= new DisplayList()).Draw(stage, sink, toPixels);
}
