using System.Diagnostics;
using System.Text;
using Frostvan.Platform;
using Xunit;

namespace Frostvan.Tests;

/// <summary>Recordings, links, damaged content and the log as a review of faults found them.</summary>
public sealed class ReviewOfFaultsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fv-faults-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("--replay", "0 0")]
    [InlineData("--replay", "-5 5")]
    [InlineData("--replay", "100000 100000")]
    public void A_recording_with_a_screen_no_window_can_have_is_refused_like_a_bad_window_size(string option, string screen)
    {
        string tape = Path.Combine(_dir, "run.tape");
        File.WriteAllText(tape, $"{InputTape.Magic}\nseed 1\nscreen {screen}\n5 back\n");
        var options = GameOptions.Parse([option, tape], out string? error);
        Assert.Null(error);
        var e = Assert.Throws<TapeException>(() => options!.WithReplayLoaded());
        Assert.Contains("not a window size", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_recording_that_cannot_be_written_stops_and_the_game_plays_on_and_saves()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // A pipe whose reader goes away fails every later write, as a full disk does.
        string tape = Path.Combine(_dir, "run.tape");
        Process.Start("mkfifo", tape).WaitForExit();
        var reader = Task.Run(() =>
        {
            using var r = new StreamReader(new FileStream(tape, FileMode.Open, FileAccess.Read));
            for (int i = 0; i < 3; i++)
            {
                r.ReadLine();
            }
        });
        string data = Path.Combine(_dir, "data");
        using var host = Frostvan.Shell.HeadlessGame.Boot(new HeadlessOptions { DataDir = data, ContentFolder = Game.Content, RecordFile = tape });
        await reader;
        for (int i = 0; i < 5; i++)
        {
            host.Tap(100, 100);
            host.Back();
            host.Step(3);
        }
        Assert.Single(host.Log, l => l.Level == LogLevel.Error && l.Text.StartsWith($"The input recording {tape} stopped", StringComparison.Ordinal));
        host.Settings.SetInt("MilesRided", 77);
        GameBoot.Shutdown();
        Assert.Contains("\"MilesRided\": 77", File.ReadAllText(Path.Combine(data, "settings.json")));
    }

    [Theory]
    [InlineData(":")]
    [InlineData(" : : ")]
    [InlineData("%s")]
    public void A_browser_variable_that_names_no_command_is_said_once_and_the_system_opener_is_used(string browser)
    {
        TestEngine.Reset();
        var opener = new DesktopLinkOpener(Engine.Log);
        var first = opener.StartInfoFor("https://example.com/", browser);
        var again = opener.StartInfoFor("https://example.com/", browser);
        Assert.Equal(DesktopLinkOpener.MakeStartInfo("https://example.com/", null).FileName, first.FileName);
        Assert.Equal(first.FileName, again.FileName);
        Assert.Single(Engine.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("BROWSER=", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://mum:s3cret@example.com/shop", "https://example.com/shop")]
    [InlineData("ftp://mum:s3cret@example.com", "ftp://example.com")]
    [InlineData("https://example.com/a@b", "https://example.com/a@b")]
    public void Links_are_logged_without_a_user_name_or_password(string address, string logged)
    {
        Assert.Equal(logged, Links.ForLog(address));
        TestEngine.Reset();
        Engine.LinkOpener.Open(address.Replace("https", "gopher", StringComparison.Ordinal));
        Assert.DoesNotContain(Engine.Log.Lines, l => l.Text.Contains("s3cret", StringComparison.Ordinal));
        // The desktop opener, with a harmless command as the browser.
        var desktop = new DesktopLinkOpener(Engine.Log);
        string? old = Environment.GetEnvironmentVariable("BROWSER");
        Environment.SetEnvironmentVariable("BROWSER", "true");
        try
        {
            desktop.Open(address);
        }
        finally
        {
            Environment.SetEnvironmentVariable("BROWSER", old);
        }
        Assert.DoesNotContain(Engine.Log.Lines, l => l.Text.Contains("s3cret", StringComparison.Ordinal));
    }

    // A content folder of links to the real files, with one file cut to a part of itself.
    private string ContentWithCut(string relative, double keep)
    {
        string content = Path.Combine(_dir, "content");
        foreach (var f in Directory.EnumerateFiles(Game.Content, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(Game.Content, f);
            string to = Path.Combine(content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            if (rel == relative)
            {
                byte[] whole = File.ReadAllBytes(f);
                File.WriteAllBytes(to, whole[..(int)(whole.Length * keep)]);
            }
            else
            {
                File.CreateSymbolicLink(to, f);
            }
        }
        return content;
    }

    [Fact]
    public void A_font_cut_short_stops_the_start_with_its_name()
    {
        string fnt = Path.Combine("Atlases", "speed_numbers_Scale2.fnt");
        string content = ContentWithCut(fnt, 0.7);
        var e = Assert.Throws<MissingAssetException>(() => Frostvan.Shell.HeadlessGame.Boot(new HeadlessOptions { ContentFolder = content }));
        GameBoot.Shutdown();
        Assert.Contains("speed_numbers_Scale2.fnt", e.Message, StringComparison.Ordinal);
        Assert.Contains("characters", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("sounds/theme.wav", "Sound file")]
    [InlineData("video/promo.webp", "Video file")]
    [InlineData("video/promo.ogg", "Video file")]
    public void A_sound_or_clip_cut_short_is_one_log_line_and_the_game_plays_on(string relative, string line)
    {
        string content = ContentWithCut(relative.Replace('/', Path.DirectorySeparatorChar), 0.6);
        using var host = Frostvan.Shell.HeadlessGame.Boot(new HeadlessOptions { ContentFolder = content });
        host.Wait(3);
        string path = Path.Combine(content, relative.Replace('/', Path.DirectorySeparatorChar));
        var errors = host.Log.Where(l => l.Level == LogLevel.Error).ToList();
        var error = Assert.Single(errors);
        Assert.StartsWith($"{line} {path}", error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void An_inspect_file_that_cannot_be_written_is_logged_once_and_once_when_it_can_again()
    {
        TestEngine.Reset();
        string path = Path.Combine(_dir, "inspect.json");
        Directory.CreateDirectory(path);
        var inspect = new InspectFile(path);
        for (int i = 0; i < 10; i++)
        {
            inspect.Write(new Letterbox(0, 0, 1), 960, 640);
        }
        Directory.Delete(path);
        inspect.Write(new Letterbox(0, 0, 1), 960, 640);
        inspect.Write(new Letterbox(0, 0, 1), 960, 640);
        Assert.Equal([$"Inspect file {path} cannot be written", $"Inspect file {path} written again."],
            Engine.Log.Lines.Select(l => l.Text.Split(" (")[0]));
        Assert.True(File.Exists(path));
    }

    private sealed class FailingDisk : MemoryStream
    {
        public bool Full;

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Full)
            {
                throw new IOException("No space left on device");
            }
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Full)
            {
                throw new IOException("No space left on device");
            }
            base.Write(buffer);
        }

        // The log closes its file when it fails; the disk keeps what reached it.
#pragma warning disable CA2215
        protected override void Dispose(bool disposing)
        {
        }
#pragma warning restore CA2215
    }

    [Fact]
    public void A_log_file_that_fails_says_so_on_standard_error_and_is_written_again_later()
    {
        TestEngine.Reset();
        var disk = new FailingDisk();
        var log = new GameLog { ToConsole = false, OpenStream = (_, _) => disk };
        log.OpenFile(Path.Combine(_dir, "frostvan.log"));
        var stderr = new StringWriter();
        var was = Console.Error;
        Console.SetError(stderr);
        try
        {
            log.Info("one");
            disk.Full = true;
            log.Info("two");
            log.Info("three");
            disk.Full = false;
            log.Info("four");
            for (int i = 0; i < GameLog.RetryFrames; i++)
            {
                Engine.RunFrame();
            }
            log.Info("five");
        }
        finally
        {
            Console.SetError(was);
        }
        Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("frostvan.log cannot be written", StringComparison.Ordinal));
        string file = Encoding.UTF8.GetString(disk.ToArray());
        Assert.Contains("one", file, StringComparison.Ordinal);
        Assert.Contains("written again; 3 lines are missing", file, StringComparison.Ordinal);
        Assert.EndsWith("five" + Environment.NewLine, file, StringComparison.Ordinal);
    }
}
