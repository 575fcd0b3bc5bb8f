using Frostvan.Platform;

namespace Frostvan.Tests;

/// <summary>A fresh engine in memory with a small atlas of made-up elements.</summary>
internal static class TestEngine
{
    public static Atlas Reset(int w = 960, int h = 640, int seed = 7)
    {
        var log = new GameLog { ToConsole = false };
        Engine.Reset(new ScreenMetrics(w, h), log, new SettingsStore(null, log), new RecordingSoundPlayer(new SoundFiles(null, log)),
            new GameRandom(seed), new RecordingLinkOpener(), new NoCameras());
        var atlas = new Atlas("test", "test.png", 2f, 256, 256);
        atlas.AddFrame("box", 0, 0, 40, 20);    // 20 × 10 points at scale 2
        atlas.AddFrame("dot", 40, 0, 8, 8);
        Engine.Atlases.Add(atlas);
        return atlas;
    }
}
