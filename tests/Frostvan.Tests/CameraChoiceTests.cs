/*
 * Boots a headless game with one listed camera, opens the cockpit and checks whether that camera
 * was opened, for combinations of the stored CameraIsStreet setting and the Camera and NoCamera
 * options. Any setting is written to the data folder before the boot, because the host is handed
 * that folder when it starts. The second test asks for a camera while listing none, and expects
 * the drawn street and a single log line.
 */
using Frostvan.Platform;
using Frostvan.Shell;
using Xunit;

namespace Frostvan.Tests;

/// <summary>A desktop camera faces the child: it is the cockpit's street only when a grown-up chooses it.</summary>
public sealed class CameraChoiceTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("frostvan-camera-").FullName;

    /// <summary>
    /// xUnit makes a new instance for each row, so no row sees the settings file of another.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, recursive: true);

    private sealed class NoPicture : ICameraFeed
    {
        public void Present(Atlas atlas)
        {
        }

        public void Dispose()
        {
        }
    }

    [Theory]
    [InlineData(null, false, false, false)]     // a fresh start: no camera, the drawn street
    [InlineData("\"true\"", false, false, true)]
    [InlineData("\"yes\"", false, false, false)]
    [InlineData("1", false, false, false)]
    [InlineData(null, true, false, true)]       // --camera for one run
    [InlineData("\"false\"", true, false, true)]
    [InlineData("\"true\"", false, true, false)] // --no-camera wins
    [InlineData(null, true, true, false)]
    public void The_camera_opens_only_when_chosen(string? stored, bool camera, bool noCamera, bool opened)
    {
        // A null row writes no file, so the game starts on an empty folder. Other rows are pasted
        // in as raw JSON, which is why the strings carry their own quotes and 1 arrives as a
        // number.
        if (stored != null)
        {
            File.WriteAllText(Path.Combine(_data, "settings.json"), "{\"PrivacyPolicyUpdate\":\"true\",\"CameraIsStreet\":" + stored + "}");
        }
        // Counts the calls of Open, which tells a camera left alone from one that was opened and
        // merely not shown.
        int opens = 0;
        var cam = new CameraDevice("webcam", false, 0) { Open = (w, h) => { opens++; return new NoPicture(); } };
        using var host = HeadlessGame.Boot(new HeadlessOptions
        {
            DataDir = _data,
            ContentFolder = Game.Content,
            Cameras = [cam],
            Camera = camera,
            NoCamera = noCamera,
        });
        var page = host.OpenCockpit();
        host.Step(2);
        Assert.Equal(opened, FrostvanGame.Shared().isCameraAvailable);
        Assert.Equal(opened ? 1 : 0, opens);
        Assert.Equal(opened, page.camBG != null);
        // Holds in every row: the street stays visible even while the camera's picture is open.
        Assert.True(page._street.IsEffectivelyVisible);
    }

    [Fact]
    public void A_chosen_camera_that_is_missing_gives_the_drawn_street_and_one_line()
    {
        using var host = HeadlessGame.Boot(new HeadlessOptions { DataDir = _data, ContentFolder = Game.Content, Camera = true });
        var page = host.OpenCockpit();
        host.Step(2);
        Assert.Null(page.camBG);
        Assert.Single(host.Log, l => l.Text.Contains("camera", StringComparison.OrdinalIgnoreCase));
    }
}
