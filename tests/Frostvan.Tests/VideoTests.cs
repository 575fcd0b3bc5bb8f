/*
 * Plays the promotional clip in a headless game and checks the overlay's player, sound output,
 * picture and poster. Going to the title page builds a new player and output, and leaving for the
 * seller page destroys them, so tests that swap the clip have to revisit the title before it
 * counts. Time passes through host.Wait, which makes frame numbers predictable. Broken files are
 * written to a temporary folder that is deleted after each test.
 */
using Frostvan.Platform;
using Frostvan.Shell;
using Xunit;

namespace Frostvan.Tests;

/// <summary>The promotional clip over the title page: its run, its clock, pausing, and bad files.</summary>
public sealed class VideoTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fv-video-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Looked up anew on each use, and valid only once a game has been booted.
    /// </summary>
    private static VideoOurAds Overlay => VideoOurAds.instance!;

    /// <summary>
    /// Leaves out destroyed behaviours, so a player from an earlier visit is not counted as a
    /// second one.
    /// </summary>
    private static T[] Live<T>() where T : Behaviour =>
        Overlay.GameObject.Behaviours.OfType<T>().Where(b => !b.IsDestroyed).ToArray();

    private static void Revisit(HeadlessHost host)
    {
        FrostvanGame.Shared().GoToPage(FVNPageType.Seller);
        // The old page is left during this frame. The return to the title takes effect within the
        // call, so callers may look at the new player without another step.
        host.Step();
        FrostvanGame.Shared().GoToPage(FVNPageType.Title);
    }

    [Fact]
    public void Each_visit_plays_one_fresh_looping_player_and_output_bound_to_the_picture()
    {
        using var host = Game.Boot();
        for (int visit = 0; visit < 3; visit++)
        {
            var player = Assert.Single(Live<VideoPlayer>());
            var output = Assert.Single(Live<VideoAudioOutput>());
            Assert.Same(player, Overlay.videoPlayer);
            Assert.Same(output, Overlay.audioSource);
            Assert.True(player.IsLooping);
            Assert.False(player.PlayOnAwake || output.PlayOnAwake);
            // The clip is prepared at once, so the picture is bound and playing on the same frame.
            Assert.True(player.IsPrepared && player.IsPlaying && output.IsPlaying);
            Assert.NotNull(player.Texture);
            Assert.Same(player.Texture, Overlay.image!.Frame);
            Assert.True(Overlay.image.Visible);
            Assert.False(host.Node<Sprite>("videoPoster").Visible);
            // The previous visit had played for half a second, so zero shows a new start and not a
            // resumed clip.
            Assert.Equal(0, player.FrameIndex);
            var before = player;
            // Long enough for the picture to move off its first frame before the page is left.
            host.Wait(0.5);
            Revisit(host);
            Assert.True(before.IsDestroyed);
            Assert.Null(before.Texture);
        }
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(8.0)]
    [InlineData(17.5)] // once round the 16 s loop and on
    public void The_picture_follows_the_clock_and_loops(double seconds)
    {
        using var host = Game.Boot();
        var player = Overlay.videoPlayer!;
        host.Wait(seconds);
        // Frames that do not change are stored once and shown longer, so ask the file which frame is due.
        using var clip = VideoPictures.Open(Path.Combine(Game.Content, "video", "promo.webp"));
        Assert.Equal(16.0, clip.Seconds, 0.05);
        // For 17.5 s and a clip of 16 s the frame looked for is the one due at about 1.5 s.
        double within = seconds % clip.Seconds;
        // A margin of 0.05 s either way is three game frames, which allows for the clock and the
        // picture being slightly out of step.
        Assert.InRange(player.FrameIndex, clip.FrameAt(within - 0.05), clip.FrameAt(within + 0.05));
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Tapping_the_frame_asks_for_the_store_page_and_the_frame_keeps_its_size()
    {
        using var host = Game.Boot();
        var frame = host.Node<Sprite>("ButtonVideoAd");
        float scale = frame.Scale;
        host.Tap(frame);
        host.Wait(0.5);
        Assert.Single(host.LinksOpened); // the gate is off on a fresh start
        // The tap must leave no lasting change of size, so the scale is compared once the half
        // second is over.
        Assert.Equal(scale, frame.Scale);
    }

    [Theory]
    [InlineData(FVNPageType.Seller)]
    [InlineData(FVNPageType.None)] // the title stays, the overlay hides
    public void Leaving_the_title_pauses_the_clip_and_silences_it(FVNPageType page)
    {
        using var host = Game.Boot();
        host.Wait(1.0);
        // Held locally, because the overlay sets its own reference to null when the page changes
        // to the seller.
        var player = Overlay.videoPlayer!;
        var output = Overlay.audioSource!;
        FrostvanGame.Shared().GoToPage(page);
        host.Step();
        int frame = player.FrameIndex;
        host.Wait(2.0);
        Assert.False(player.IsPlaying || output.IsPlaying);
        // Two seconds on, the same frame shows that the clip stands still, not just that its flag
        // says so.
        Assert.Equal(frame, player.FrameIndex);
        Assert.False(Engine.Routines.IsRunning(Overlay, "playVideo"));
    }

    [Fact]
    public void The_music_switch_silences_the_clip_and_the_picture_plays_on()
    {
        using var host = Game.Boot();
        host.Step();
        Assert.Equal(1f, Overlay.audioSource!.Volume);
        FrostvanGame.Shared()._soundManager.SetMusic(false);
        // The volume is read after a frame has run, so that the overlay can take over the switch.
        host.Step();
        // Muted through the volume and not stopped, so the sound can come back without starting
        // the clip again.
        Assert.Equal(0f, Overlay.audioSource.Volume);
        Assert.True(Overlay.videoPlayer!.IsPlaying);
        FrostvanGame.Shared()._soundManager.SetMusic(true);
        host.Step();
        Assert.Equal(1f, Overlay.audioSource.Volume);
    }

    public static TheoryData<string> BadPictures => new() { "missing", "empty", "garbage", "cut short" };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_bad_picture_file_leaves_the_still_poster_and_one_log_line(string kind)
    {
        string path = Path.Combine(_dir, "promo.webp");
        byte[] good = File.ReadAllBytes(Path.Combine(Game.Content, "video", "promo.webp"));
        // "missing" has no case, so no file is written and the path leads nowhere.
        switch (kind)
        {
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "garbage":
                File.WriteAllText(path, "this is not a picture at all, only words");
                break;
            case "cut short":
                File.WriteAllBytes(path, good[..40]);
                break;
        }
        using var host = Game.Boot();
        // The boot has already played the good clip. The replacement is picked up on the next
        // visit.
        Overlay.videoToPlay = new VideoClip(path, Path.Combine(Game.Content, "video", "promo.ogg"));
        // Counted before the revisit, so that just the lines logged from here on are examined.
        int errors = host.Log.Count(l => l.Level == LogLevel.Error);
        Revisit(host);
        // Not prepared: the routine waits its one second, then binds and starts anyway, and ends at once.
        host.Wait(0.9);
        Assert.True(Engine.Routines.IsRunning(Overlay, "playVideo"));
        host.Wait(0.2);
        Assert.False(Engine.Routines.IsRunning(Overlay, "playVideo"));
        Assert.False(Overlay.videoPlayer!.IsPlaying);
        Assert.True(host.Node<Sprite>("videoPoster").IsEffectivelyVisible);
        Assert.False(Overlay.image!.Visible);
        // A second visit meets the same bad file, and the single error line expected below shows
        // that it is not reported again.
        Revisit(host);
        host.Wait(1.5);
        var line = Assert.Single(host.Log.Skip(errors), l => l.Level == LogLevel.Error);
        Assert.Contains(path, line.Text);
    }

    [Fact]
    public void Off_the_title_the_clip_is_let_go_of_and_the_next_visit_plays_it_afresh()
    {
        using var host = Game.Boot();
        host.Wait(1.0);
        // Both are kept here, so that they can still be examined after the overlay has let go of
        // them.
        var player = Overlay.videoPlayer!;
        var output = Overlay.audioSource!;
        FrostvanGame.Shared().GoToPage(FVNPageType.Seller);
        host.Step();
        Assert.True(player.IsDestroyed && output.IsDestroyed);
        Assert.Null(player.Texture);
        Assert.Null(Overlay.videoPlayer);
        FrostvanGame.Shared().GoToPage(FVNPageType.Title);
        // Time for the new visit to run a little, so the fresh player must be playing on and not
        // merely created.
        host.Wait(0.5);
        Assert.True(Overlay.videoPlayer is { IsPlaying: true } && Overlay.audioSource is { IsPlaying: true });
        Assert.True(Overlay.image!.Visible);
    }

    [Fact]
    public void A_bad_sound_track_is_logged_once_and_the_picture_plays_on()
    {
        string ogg = Path.Combine(_dir, "promo.ogg");
        File.WriteAllText(ogg, "OggS but not really");
        using var host = Game.Boot();
        // A good picture with a bad sound file, so any effect on the picture would have to come
        // from the sound.
        Overlay.videoToPlay = new VideoClip(Path.Combine(Game.Content, "video", "promo.webp"), ogg);
        int errors = host.Log.Count(l => l.Level == LogLevel.Error);
        Revisit(host);
        host.Wait(1.0);
        Revisit(host);
        host.Wait(1.0);
        Assert.True(Overlay.videoPlayer!.IsPlaying);
        // One second into the second visit, the picture must have advanced at its usual pace
        // although there is no sound to follow.
        Assert.InRange(Overlay.videoPlayer.FrameIndex, 20, 28);
        // The output itself exists and simply holds no sound, so the overlay need not treat a bad
        // track as a missing output.
        Assert.Null(Overlay.audioSource!.Sound);
        var line = Assert.Single(host.Log.Skip(errors), l => l.Level == LogLevel.Error);
        Assert.Contains(ogg, line.Text);
    }
}
