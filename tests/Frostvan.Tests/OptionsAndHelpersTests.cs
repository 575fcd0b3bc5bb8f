/*
 * Checks small pieces of the program through plain inputs and expected results: command line
 * parsing, the full-screen choice read from a settings file, the size of the first window, links,
 * colours and random draws. The tests share no fields. Those that work through the static Engine
 * call TestEngine.Reset first, so state left by another test does not reach them. A temporary
 * directory and an environment variable are the outside state they change, and both are put back
 * in a finally block.
 */
using Frostvan.Platform;
using Frostvan.Shell;
using Xunit;

namespace Frostvan.Tests;

public class OptionsAndHelpersTests
{
    /// <summary>
    /// A null errorPart marks a row that must be accepted. The accepted values are written out in
    /// the test body, so another accepting row would have to give the same window, seed and frames.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--window", "800x480", "--seed", "-5", "--frames", "10", "--no-camera" }, null)]
    [InlineData(new[] { "--window", "800by480" }, "--window")]
    [InlineData(new[] { "--window", "10x10" }, "--window")]
    [InlineData(new[] { "--window" }, "--window")]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    [InlineData(new[] { "--seed", "abc" }, "--seed")]
    [InlineData(new[] { "--bogus" }, "Unknown option")]
    [InlineData(new[] { "--data-dir", "--fullscreen" }, "--data-dir")]
    public void Command_line_mistakes_name_the_option(string[] args, string? errorPart)
    {
        // Parse reports a mistake by returning null and filling error, so both are checked: the
        // message must contain the option's name, or the words for an unknown one.
        var o = GameOptions.Parse(args, out var error);
        if (errorPart == null)
        {
            Assert.NotNull(o);
            Assert.Equal((800, 480, -5, 10, true), (o!.WindowWidth, o.WindowHeight, o.Seed, o.Frames, o.NoCamera));
        }
        else
        {
            Assert.Null(o);
            Assert.Contains(errorPart, error);
        }
    }

    /// <summary>
    /// The last row keeps 0 apart from null: 0 is a play time that was given, null means the option
    /// was absent. --camera and --no-camera together are not an error; both flags come back set.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--camera" }, true, false, false, null, false)]
    [InlineData(new[] { "--camera", "--no-camera" }, true, true, false, null, false)]
    [InlineData(new[] { "--no-ads", "--close-asks-gate" }, false, false, true, null, true)]
    [InlineData(new[] { "--play-time", "45" }, false, false, false, 45, false)]
    [InlineData(new[] { "--play-time", "0" }, false, false, false, 0, false)]
    public void The_grown_ups_choices_can_be_given_for_one_run(string[] args, bool camera, bool noCamera, bool noAds, int? minutes, bool closeAsks)
    {
        var o = GameOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal((camera, noCamera, noAds, minutes, closeAsks), (o!.Camera, o.NoCamera, o.NoAds, o.PlayTimeMinutes, o.CloseAsksGate));
    }

    [Theory]
    [InlineData("{\"FullscreenAtStart\": \"true\"}", true)]
    [InlineData("{\"FullscreenAtStart\": \"false\"}", false)]
    [InlineData("{\"FullscreenAtStart\": true}", false)]
    [InlineData("{\"Fullscreen\\u0041tStart\": \"true\"}", true)]
    [InlineData("{\"MusicIsOn\": 1, \"ChildLockOn\": \"true\"}", false)]
    [InlineData("[1, 2]", false)]
    [InlineData("{ damaged", false)]
    [InlineData(null, false)]
    public void Full_screen_at_start_is_read_before_the_window_opens(string? file, bool chosen)
    {
        var dir = Directory.CreateTempSubdirectory("frostvan-fullscreen-").FullName;
        try
        {
            if (file != null)
            {
                File.WriteAllText(Path.Combine(dir, "settings.json"), file);
            }
            Assert.Equal(chosen, GrownUpChoices.FullscreenChosenIn(dir));
            // Reading the choice must leave the settings file's text as it was, even when it is
            // damaged.
            Assert.Equal(file, file == null ? null : File.ReadAllText(Path.Combine(dir, "settings.json")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Worked example: 1280×720 at 1.5 would be 1920×1080, too high for 1032 usable pixels. The
    /// expected height of 928 is nine tenths of 1032 (928.8) rounded down, and the width follows
    /// from the shape: 928.8 × 16 / 9 = 1651.2, so 1651. A usable size of 0×0 sets no limit.
    /// </summary>
    [Theory]
    // The desktop at 100 % on a large screen: as always.
    [InlineData(1.0, 2560, 1400, 1280, 720)]
    [InlineData(1.0, 0, 0, 1280, 720)]
    // 125 %, 150 % and 200 %: as large as the desktop's other windows, while it fits.
    [InlineData(1.25, 2560, 1400, 1600, 900)]
    [InlineData(1.5, 3840, 2100, 1920, 1080)]
    [InlineData(2.0, 3840, 2100, 2560, 1440)]
    // A 1080p laptop at 150 % (taskbar 48 pixels) and a small school laptop: the whole window clear of the
    // taskbar, in the same shape.
    [InlineData(1.5, 1920, 1032, 1651, 928)]
    [InlineData(1.0, 1366, 728, 1164, 655)]
    // Nonsense from the display falls back to the plain size; a tiny screen still gets a window to play in.
    [InlineData(double.NaN, 0, 0, 1280, 720)]
    [InlineData(0.5, 0, 0, 1280, 720)]
    [InlineData(1.0, 200, 100, 320, 180)]
    public void A_start_without_a_window_size_opens_the_desktop_s_size_of_window_on_screen(double scale, int usableW, int usableH, int w, int h)
    {
        var (fw, fh) = StartWindow.Fit(1280, 720, scale, usableW, usableH);
        Assert.Equal((w, h), (fw, fh));
        // Left out are the rows without a known screen size and the tiny screen, where the least
        // size of 320×180 wins although it is larger than the 200×100 available.
        if (usableW > 0 && w > 320)
        {
            Assert.True(fw <= usableW * StartWindow.Room && fh <= usableH * StartWindow.Room);
            // Compared to two decimals because whole pixels bend the shape a little: 1651 / 928 is
            // 1.779, not 1.778.
            Assert.Equal(16.0 / 9, (double)fw / fh, 2);
        }
    }

    /// <summary>
    /// The value may follow the colon after a tab or a space, and on any line of the text. A
    /// missing entry, a word and an absurdly large number all give null, so a caller can tell
    /// "unknown" from a real resolution.
    /// </summary>
    [Theory]
    [InlineData("Xft.antialias:\t1\nXft.dpi:\t192\nXft.hinting:\t1", 192.0)]
    [InlineData("Xft.dpi: 144", 144.0)]
    [InlineData("Xcursor.size: 48\n", null)]
    [InlineData("Xft.dpi:\tlarge", null)]
    [InlineData("Xft.dpi: 100000", null)]
    [InlineData(null, null)]
    public void An_x_desktop_s_scale_is_read_from_its_font_resolution(string? resources, double? dpi) =>
        Assert.Equal(dpi, StartWindow.ParseXftDpi(resources));

    [Theory]
    [InlineData("20")]
    [InlineData("-1")]
    [InlineData("abc")]
    [InlineData("1000000000")]
    [InlineData(null)]
    public void A_play_time_on_the_command_line_must_be_one_of_the_choices(string? minutes)
    {
        // A null row stands for the option with nothing after it. The command line is stricter
        // than the settings file: 20 is refused here, while PlayTimeTests expects a stored 20 to
        // become 30.
        Assert.Null(GameOptions.Parse(minutes == null ? ["--play-time"] : ["--play-time", minutes], out var error));
        Assert.Contains("--play-time", error);
    }

    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("--help", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    public void Only_absolute_web_addresses_are_opened(string address, bool ok)
    {
        // Engine.LinkOpener is reached through static state, so each row starts from a fresh
        // engine.
        TestEngine.Reset();
        Assert.Equal(ok, Engine.LinkOpener.Open(address));
    }

    [Fact]
    public void Browser_variable_gets_the_address_as_one_argument()
    {
        // MakeStartInfo only builds the start information; nothing is launched. The address
        // replaces %s after the command has been split, so its space and semicolon stay inside one
        // argument, and without the shell the semicolon has no special meaning.
        var psi = DesktopLinkOpener.MakeStartInfo("https://example.com/?a=1;rm -rf", "mybrowser --new-window %s");
        Assert.Equal("mybrowser", psi.FileName);
        Assert.Equal(["--new-window", "https://example.com/?a=1;rm -rf"], psi.ArgumentList);
        Assert.False(psi.UseShellExecute);
    }

    [Fact]
    public void A_link_tapped_again_and_again_opens_once_until_a_moment_has_passed()
    {
        TestEngine.Reset();
        long now = 0;
        // The opener takes its time in milliseconds from this closure, so the test moves the clock
        // by setting now and never waits.
        var opener = new DesktopLinkOpener(Engine.Log, () => now);
        string? old = Environment.GetEnvironmentVariable("BROWSER");
        // Here "true" is the Unix command that does nothing and succeeds, so no browser appears.
        // The variable belongs to the whole process, which is why the old value is restored even
        // on failure.
        Environment.SetEnvironmentVariable("BROWSER", "true");
        try
        {
            foreach (var (at, address) in new[] { (0L, "https://example.com/a"), (500L, "https://example.com/a"), (900L, "https://example.com/b"),
                (1000L, "https://example.com/b"), (3900L, "https://example.com/b"), (4000L, "https://example.com/b") })
            {
                now = at;
                // A swallowed repeat also returns true, so the result cannot tell it from an
                // opened link; the log lines below do. At 3900 the last tap was only 2900 ms ago,
                // but the last opening was exactly 3000, which is enough.
                Assert.True(opener.Open(address));
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("BROWSER", old);
        }
        // a at 0; b at 900 and again at 3900, three seconds after it was opened (not after it was last tapped).
        Assert.Equal(["https://example.com/a", "https://example.com/b", "https://example.com/b"],
            Engine.Log.Lines.Where(l => l.Text.StartsWith("Opened link ", StringComparison.Ordinal)).Select(l => l.Text["Opened link ".Length..]));
    }

    [Fact]
    public void Colour_helpers_divide_in_single_precision()
    {
        // The comparison is exact, without tolerance: 51 / 255 must give the very float 0.2f, and
        // 153 / 255 must give 0.6f.
        Assert.Equal(new Colour(0.2f, 0.6f, 1f, 1f), Helper.RGBA(51, 153, 255, 255));
        Assert.Equal(Helper.RGB(200, 200, 200), Helper.RGB(200f, 200f, 200f));
        Assert.Equal(128f / 255f, Helper.RGBA(0, 0, 0, 128).A);
    }

    [Fact]
    public void Random_edges_make_no_draw_and_give_zero()
    {
        var a = new GameRandom(42);
        // The twin with the same seed is the measure: had either empty range drawn from a, its
        // next raw value would be b's second, not b's first.
        var b = new GameRandom(42);
        Assert.Equal(0, a.Range(0));
        Assert.Equal(0, a.Range(5, 5));
        Assert.Equal(b.NextRaw(), a.NextRaw()); // the two calls above drew nothing
        for (int i = 0; i < 1000; i++)
        {
            int v = a.Range(-3, 4);
            // The upper bound is exclusive, so Range(-3, 4) reaches 3 at most.
            Assert.InRange(v, -3, 3);
            float f = a.Range(0.8f, 1f);
            Assert.True(f >= 0.8f && f < 1f);
        }
    }

    [Fact]
    public void Coin_flips_are_never_zero_and_come_out_both_ways()
    {
        TestEngine.Reset(seed: 3);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            seen.Add(Helper.randomPlusMinusOne());
        }
        // The set keeps distinct values only, so a single 0 among the 200 flips would show up as a
        // third member.
        Assert.Equal([-1, 1], seen.Order());
    }

    [Fact]
    public void Shuffle_can_produce_every_order()
    {
        var r = new GameRandom(9);
        var orders = new HashSet<string>();
        for (int i = 0; i < 500; i++)
        {
            // Every round starts again from 1, 2, 3, so the orders found come from single
            // shuffles; three items have 3 × 2 × 1 = 6.
            var l = new List<int> { 1, 2, 3 };
            r.Shuffle(l);
            orders.Add(string.Concat(l));
        }
        Assert.Equal(6, orders.Count);
    }
}
