/*
 * Runs the synthesiser's command line in-process and checks its exit codes, its console text and
 * the files it leaves in an output folder. Each test goes through Run, which passes string writers
 * to Program.Run, and then reads the folder back from disk. Wave contents are compared with the
 * samples cached in Rendered, so those checks rely on rendering being repeatable. xUnit builds a
 * new instance for each test case, which gives each one its own folder name and a Dispose call
 * afterwards.
 */
using System.Buffers.Binary;
using Frostvan.Synth.Dsp;
using Frostvan.Synth.Sounds;
using Xunit;

namespace Frostvan.Synth.Tests;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Only a name at this point: the folder is not created here, so tests can also check that a
    /// failed run leaves none behind.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "frostvan-synth-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The bad-argument cases never create the folder, and Directory.Delete throws on a missing
        // one.
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void WritesEveryWaveWithAValidHeaderAndTheRenderedSamples()
    {
        var (code, output, _) = Run("--out", _dir);
        Assert.Equal(0, code);
        foreach (var recipe in SoundBank.All)
        {
            byte[] file = File.ReadAllBytes(Path.Combine(_dir, recipe.Name + ".wav"));
            var h = file.AsSpan();
            Assert.Equal("RIFF"u8.ToArray(), h[..4].ToArray());
            Assert.Equal(file.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(h[4..]));
            Assert.Equal("WAVEfmt "u8.ToArray(), h[8..16].ToArray());
            Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(h[16..]));
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(h[20..])); // PCM
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(h[22..])); // mono
            Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(h[24..]));
            // Bytes per second: 44100 samples of 2 bytes each.
            Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(h[28..]));
            Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(h[32..]));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(h[34..]));
            Assert.Equal("data"u8.ToArray(), h[36..40].ToArray());
            int dataBytes = BinaryPrimitives.ReadInt32LittleEndian(h[40..]);
            // A steady sound carries one endless loop over all of it after its samples; nothing else does.
            var after = h[(44 + dataBytes)..];
            if (recipe.Kind == Kind.Steady)
            {
                Assert.Equal("smpl"u8.ToArray(), after[..4].ToArray());
                Assert.Equal(after.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(after[4..]));
                Assert.Equal(1, BinaryPrimitives.ReadInt32LittleEndian(after[36..]));
                Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(after[48..]));
                Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(after[52..]));
                // The loop's end is the index of its last sample, not one past it: 17640 samples
                // take 35280 bytes, so the end is 17639.
                Assert.Equal(dataBytes / 2 - 1, BinaryPrimitives.ReadInt32LittleEndian(after[56..]));
            }
            else
            {
                Assert.Equal(0, after.Length);
            }

            short[] samples = new short[dataBytes / 2];
            for (int i = 0; i < samples.Length; i++)
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(h[(44 + 2 * i)..]);
            Assert.Equal(Rendered.Get(recipe.Name), samples);
            Assert.Contains(recipe.Name, output);
        }
        Assert.True(File.Exists(Path.Combine(_dir, Program.StampFile)));
        // No temporary file may outlive a successful run.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void SkipsWhenTheStampIsCurrentAndRedoesWhatIsMissingOrStale()
    {
        Assert.Equal(0, Run("--out", _dir).Code);
        string theme = Path.Combine(_dir, "theme.wav");
        // An unchanged write time shows that the second run left the file alone, which equal
        // contents could not prove.
        var written = File.GetLastWriteTimeUtc(theme);

        var (code, output, _) = Run("--out", _dir);
        Assert.Equal(0, code);
        Assert.Contains("up to date", output);
        Assert.Equal(written, File.GetLastWriteTimeUtc(theme));

        byte[] arrow = File.ReadAllBytes(Path.Combine(_dir, "arrow.wav"));
        File.Delete(Path.Combine(_dir, "arrow.wav"));
        // The stamp is still current here, so the missing wave alone must be enough to cause a new
        // render.
        Assert.DoesNotContain("up to date", Run("--out", _dir).Out);
        Assert.Equal(arrow, File.ReadAllBytes(Path.Combine(_dir, "arrow.wav")));

        // Now the reverse: every wave is present and only the stamp is wrong.
        File.WriteAllText(Path.Combine(_dir, Program.StampFile), "damaged");
        Assert.DoesNotContain("up to date", Run("--out", _dir).Out);
        Assert.Equal(Program.Stamp(), File.ReadAllText(Path.Combine(_dir, Program.StampFile)).Trim());
    }

    [Fact]
    public void OnlyRendersTheOneSoundAndLeavesTheStampAlone()
    {
        var (code, output, _) = Run("--out", _dir, "--only", "beep");
        Assert.Equal(0, code);
        // The full listing also proves that no stamp was written, so a later full run can't
        // mistake this folder for a complete one.
        Assert.Equal(["beep.wav"], Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.StartsWith("beep ", output);
        // 0.36 s is 15876 samples, so the file holds 44 + 31752 bytes. The sum works only while
        // nothing follows the sample data.
        Assert.Equal(Audio.Samples(0.36), (new FileInfo(Path.Combine(_dir, "beep.wav")).Length - 44) / 2);
    }

    [Theory]
    [InlineData("'nope'", "--out", "DIR", "--only", "nope")]
    [InlineData("--out DIR is required")]
    [InlineData("'--out'", "--out")]
    [InlineData("'--loud'", "--out", "DIR", "--loud")]
    public void BadArgumentsFailWithAMessage(string expected, params string[] args)
    {
        // Attribute arguments must be constants, so "DIR" stands in for this instance's folder and
        // is swapped here.
        var (code, output, error) = Run([.. args.Select(a => a == "DIR" ? _dir : a)]);
        // Bad usage exits with 2, while a failure to write the output exits with 1.
        Assert.Equal(2, code);
        Assert.Contains(expected, error);
        Assert.Equal("", output);
        Assert.False(Directory.Exists(_dir));
    }

    [Fact]
    public void AnOutputPathThatIsAFileFailsNamingIt()
    {
        File.WriteAllText(_dir, "not a folder");
        try
        {
            var (code, _, error) = Run("--out", _dir);
            Assert.Equal(1, code);
            Assert.Contains(_dir, error);
        }
        finally
        {
            // Dispose removes only a directory, so the file put in its place has to be deleted
            // here, even when an assertion fails.
            File.Delete(_dir);
        }
    }
}
