using System.Runtime.InteropServices;

namespace Frostvan.Platform;

/// <summary>
/// The few OpenAL calls the clip's sound needs, made on the OpenAL library and context the framework has
/// already opened (the same file, so the same library and its current context), on a source the framework
/// has reserved (it keeps every free source in its own pool). Calls go through function
/// pointers: nothing is allocated per call. Unavailable (null) when that library or a context is missing.
/// </summary>
internal sealed unsafe class DesktopVideoOpenAl
{
    public const int Buffer = 0x1009, SourceState = 0x1010, Playing = 0x1012, BuffersProcessed = 0x1016,
        SampleOffset = 0x1025, SourceRelative = 0x202, Gain = 0x100A, Mono16 = 0x1101, Stereo16 = 0x1103;

    private static DesktopVideoOpenAl? s_loaded;
    private static bool s_tried;

    public delegate* unmanaged<int, uint*, void> GenBuffers;
    public delegate* unmanaged<int, uint*, void> DeleteBuffers;
    public delegate* unmanaged<uint, int, void*, int, int, void> BufferData;
    public delegate* unmanaged<uint, int, uint*, void> SourceQueueBuffers;
    public delegate* unmanaged<uint, int, uint*, void> SourceUnqueueBuffers;
    public delegate* unmanaged<uint, int, int*, void> GetSourcei;
    public delegate* unmanaged<uint, int, int, void> Sourcei;
    public delegate* unmanaged<uint, int, float, void> Sourcef;
    public delegate* unmanaged<uint, void> SourcePlay;
    public delegate* unmanaged<uint, void> SourcePause;
    public delegate* unmanaged<uint, void> SourceStop;
    public delegate* unmanaged<int> GetError;
    private delegate* unmanaged<nint> _currentContext;
    private delegate* unmanaged<nint> _threadContext;

    /// <summary>Whether the framework has an audio context open now.</summary>
    public bool HasContext => _currentContext() != 0 || (_threadContext != null && _threadContext() != 0);

    /// <summary>The framework's OpenAL, or null when it cannot be found.</summary>
    public static DesktopVideoOpenAl? Get()
    {
        if (!s_tried)
        {
            s_tried = true;
            s_loaded = Load();
        }
        return s_loaded;
    }

    private static DesktopVideoOpenAl? Load()
    {
        string native = Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native");
        // The framework ships openal.dll on Windows; soft_oal.dll is OpenAL Soft's own name for it.
        string[] names = OperatingSystem.IsWindows() ? ["openal.dll", "soft_oal.dll"]
            : OperatingSystem.IsMacOS() ? ["libopenal.1.dylib", "libopenal.dylib"]
            : ["libopenal.so", "libopenal.so.1"];
        foreach (string dir in (ReadOnlySpan<string>)[native, AppContext.BaseDirectory])
        {
            foreach (string name in names)
            {
                string path = Path.Combine(dir, name);
                if (File.Exists(path) && NativeLibrary.TryLoad(path, out nint lib))
                {
                    var al = new DesktopVideoOpenAl();
                    if (al.Bind(lib))
                    {
                        return al;
                    }
                }
            }
        }
        return null;
    }

    private bool Bind(nint lib)
    {
        bool ok = true;
        nint F(string name)
        {
            if (!NativeLibrary.TryGetExport(lib, name, out nint p))
            {
                ok = false;
            }
            return p;
        }
        GenBuffers = (delegate* unmanaged<int, uint*, void>)F("alGenBuffers");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)F("alDeleteBuffers");
        BufferData = (delegate* unmanaged<uint, int, void*, int, int, void>)F("alBufferData");
        SourceQueueBuffers = (delegate* unmanaged<uint, int, uint*, void>)F("alSourceQueueBuffers");
        SourceUnqueueBuffers = (delegate* unmanaged<uint, int, uint*, void>)F("alSourceUnqueueBuffers");
        GetSourcei = (delegate* unmanaged<uint, int, int*, void>)F("alGetSourcei");
        Sourcei = (delegate* unmanaged<uint, int, int, void>)F("alSourcei");
        Sourcef = (delegate* unmanaged<uint, int, float, void>)F("alSourcef");
        SourcePlay = (delegate* unmanaged<uint, void>)F("alSourcePlay");
        SourcePause = (delegate* unmanaged<uint, void>)F("alSourcePause");
        SourceStop = (delegate* unmanaged<uint, void>)F("alSourceStop");
        GetError = (delegate* unmanaged<int>)F("alGetError");
        _currentContext = (delegate* unmanaged<nint>)F("alcGetCurrentContext");
        // The framework may make its context current for its thread only.
        _threadContext = NativeLibrary.TryGetExport(lib, "alcGetThreadContext", out nint t) ? (delegate* unmanaged<nint>)t : null;
        return ok;
    }
}
