using FlashCap;
using Microsoft.Xna.Framework.Graphics;

namespace Frostvan.Platform;

/// <summary>
/// The desktop's cameras through FlashCap (V4L2, DirectShow, AVFoundation), listed on first use. Desktop
/// devices do not say which way they face: one whose name says "front" counts as front-facing, any other
/// as a rear camera. A device list that cannot be read logs one line and counts as no cameras.
/// </summary>
internal sealed class FlashCapCameras(GraphicsDevice graphics) : ICameraDevices
{
    private IReadOnlyList<CameraDevice>? _devices;

    public IReadOnlyList<CameraDevice> Devices => _devices ??= List();

    private List<CameraDevice> List()
    {
        var list = new List<CameraDevice>();
        try
        {
            int index = 0;
            foreach (var d in new CaptureDevices().EnumerateDescriptors())
            {
                if (d.Characteristics.Length == 0)
                {
                    continue;
                }
                var descriptor = d;
                bool front = d.Name.Contains("front", StringComparison.OrdinalIgnoreCase);
                list.Add(new CameraDevice(d.Name, front, index++)
                {
                    Open = (w, h) => new FlashCapFeed(descriptor, graphics, w, h),
                });
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Engine.Log.Error($"The camera list cannot be read ({e.Message}); the cockpit shows the drawn street.");
            list.Clear();
        }
        return list;
    }
}
