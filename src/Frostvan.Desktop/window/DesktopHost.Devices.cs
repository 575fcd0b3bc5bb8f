using System.Runtime;
using System.Text.Json;
using Microsoft.Xna.Framework.Graphics;

namespace Frostvan.Platform;

/// <summary>The devices: the boot with the sound device, cameras, links and the clip's decoders, the clip's files
/// opened ahead on a worker, the start-up profile, and sound held while the window is out of sight.</summary>
public sealed partial class DesktopHost
{
    /// <summary>Boots the game with the desktop's devices: sound, cameras, links, the clip's decoders, SDL's pointer.</summary>
    private void StartDevices()
    {
        string content = Content.RootDirectory;
        GameBoot.Boot(new BootOptions
        {
            Run = _options,
            Entry = _entry,
            PixelWidth = _bufferW,
            PixelHeight = _bufferH,
            ContentFolder = content,
            MakeSound = log => DesktopSoundPlayer.Create(new SoundFiles(Path.Combine(content, "sounds"), log), log, _audioDevice),
            Cameras = new FlashCapCameras(GraphicsDevice),
            LoadTexture = LoadTexture,
            LogToConsole = true,
            Files = _files,
            ArtAhead = _artAhead,
        });
        _artAhead = null;
        Engine.SetLinkOpener(new DesktopLinkOpener(Engine.Log));
        VideoDevice.Current = new DesktopVideoDevice(GraphicsDevice);
        if (!SdlEvents.TryInstall())
        {
            Engine.Log.Error("Pointer events from SDL are not available; using polled mouse input.");
        }
    }

    /// <summary>The game's icon in the title and task bars: set once the first picture is up, which does not wait for it.</summary>
    private void SetIcon()
    {
        _iconSet = true;
        if (!WindowIcon.TrySet(Window.Handle, Path.Combine(Content.RootDirectory, WindowIcon.File), out string? noIcon))
        {
            Engine.Log.Error($"The window keeps the default icon: {noIcon}");
        }
    }

    private bool _iconSet;

    /// <summary>
    /// The settings file's writer (the inspect file's too) and the log's console are made ready on a worker while
    /// the window opens: their first use would otherwise cost the main thread a few milliseconds in the first
    /// title frame.
    /// </summary>
    private static void WarmWriters()
    {
        foreach (bool indented in (ReadOnlySpan<bool>)[true, false])
        {
            using var writer = new Utf8JsonWriter(new MemoryStream(), new JsonWriterOptions { Indented = indented });
            writer.WriteStartObject();
            writer.WriteString("text", "on");
            writer.WriteNumber("whole", 1);
            // Longer names and fractions take other paths of the writer.
            writer.WriteNumber("displayScale", 0.5);
            writer.WriteStartArray("background");
            writer.WriteNumberValue(Math.Round(1 / 3.0, 2));
            writer.WriteEndArray();
            writer.WriteNull("none");
            writer.WriteEndObject();
        }
        // The shared buffers' first use sets up their per-core caches.
        System.Buffers.ArrayPool<byte>.Shared.Return(System.Buffers.ArrayPool<byte>.Shared.Rent(4096));
        Console.Out.Flush();
    }

    private const string JitProfile = "startup.jitprofile";

    /// <summary>
    /// Methods compiled during the last start-up are compiled again on spare cores before they are needed,
    /// from a profile kept in the data folder. Without a usable folder the game starts without it; the boot
    /// reports the folder.
    /// </summary>
    private static void StartJitProfile(RunOptions options)
    {
        try
        {
            string dir = options.ResolveDataDir();
            Directory.CreateDirectory(dir);
            // A first start on this computer begins from the profile the release folder came with.
            string profile = Path.Combine(dir, JitProfile), seed = Path.Combine(AppContext.BaseDirectory, JitProfile);
            if (!File.Exists(profile) && File.Exists(seed))
            {
                File.Copy(seed, profile);
            }
            ProfileOptimization.SetProfileRoot(dir);
            ProfileOptimization.StartProfile(JitProfile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only start-up speed is lost.
        }
    }

    private static void HoldSound(bool hold)
    {
        if (Engine.Sound is DesktopSoundPlayer player)
        {
            if (hold)
            {
                player.PauseAll();
            }
            else
            {
                player.ResumeAll();
            }
        }
        DesktopVideoSound.HoldAll(hold);
    }
}
