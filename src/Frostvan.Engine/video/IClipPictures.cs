namespace Frostvan.Platform;

/// <summary>A clip's pictures, decoded frame by frame into one buffer; the desktop decodes them.</summary>
public interface IClipPictures : IDisposable
{
    int Width { get; }
    int Height { get; }
    int FrameCount { get; }

    /// <summary>Length of one pass through the clip.</summary>
    double Seconds { get; }

    /// <summary>The frame in the buffer; -1 before the first decode.</summary>
    int Shown { get; }

    /// <summary>RGBA, premultiplied, rows top to bottom: the picture of <see cref="Shown"/>.</summary>
    byte[] Pixels { get; }

    /// <summary>The frame shown at that time of one pass.</summary>
    int FrameAt(double seconds);

    /// <summary>Decodes that frame into the buffer; false when it was there already.</summary>
    bool ShowFrame(int index);
}
