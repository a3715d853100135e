/*
 * Checks the audio assets on disk and the AudioLibrary lookups built on them. One test decodes the
 * .ogg files in the source tree directly with NVorbis; the others ask the library for commentary,
 * effects and music by stem and compare the commentary with the files in the repository.
 */
using NVorbis;
using Stumpvale.Game.Audio;
using Xunit;

namespace Stumpvale.Tests.Audio;

[Collection("Engine")]
[Trait("Tier", "Unit")]
public class AudioClipFileTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until a directory holds Stumpvale.slnx, so the result
    /// does not depend on the build's output depth. Parent is null above the drive root, which ends
    /// the loop and leads to the throw.
    /// </summary>
    static string RepoAudio()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Stumpvale.slnx"))) return Path.Combine(dir.FullName, "src", "Game", "assets", "audio");
        throw new DirectoryNotFoundException("No repository root above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void EveryClip_DecodesWithASensibleLength()
    {
        var files = Directory.GetFiles(RepoAudio(), "*.ogg", SearchOption.AllDirectories);
        Assert.True(files.Length >= 50, $"only {files.Length} clips");
        // At most 4096 samples are read per clip, so the checks below concern its opening and not
        // its full length.
        var buffer = new float[4096];
        foreach (var f in files)
        {
            using var reader = new VorbisReader(f);
            double seconds = reader.TotalTime.TotalSeconds;
            Assert.True(seconds is > 0.05 and < 20, $"{f}: {seconds:0.000} s");
            Assert.True(reader.ReadSamples(buffer, 0, buffer.Length) > 0, $"{f}: no samples");
            Assert.Contains(buffer, s => Math.Abs(s) > 1e-3f);
        }
    }

    public static TheoryData<string> Stems => new() { "intro", "hit", "hit_olvar", "hit_quillan", "hit_zandro", "hit_tavik", "miss", "safe" };

    [Theory]
    [MemberData(nameof(Stems))]
    public void Library_LoadsAtLeastThreeLinesPerListInBothLanguages(string stem)
    {
        var en = AudioLibrary.Commentary(stem, AudioLibrary.English);
        var hi = AudioLibrary.Commentary(stem, AudioLibrary.Hindi);
        Assert.True(en.Length >= 3);
        Assert.Equal(en.Length, hi.Length);
        Assert.All(en.Concat(hi), c => Assert.True(File.Exists(c.FilePath), c.FilePath));
        // The same array instance must come back, so a second request is answered from what the
        // first one loaded.
        Assert.Same(en, AudioLibrary.Commentary(stem, AudioLibrary.English));
        // The two question marks stand for the clip number, so "hit" counts hit_01.ogg but not
        // hit_olvar_01.ogg, which belongs to another stem's list.
        int onDisk = Directory.GetFiles(Path.Combine(RepoAudio(), "commentary", "english"), stem + "_??.ogg").Length;
        Assert.Equal(onDisk, en.Length);
    }

    [Theory]
    [InlineData("flick")]
    [InlineData("hit")]
    [InlineData("cheer")]
    [InlineData("tap")]
    [InlineData("trophy")]
    [InlineData("nocoins")]
    public void Library_FindsEveryEffect(string stem) => Assert.NotNull(AudioLibrary.Sfx(stem));

    [Fact]
    public void Library_FindsBothMusicLoops()
    {
        Assert.NotNull(AudioLibrary.Music("menu"));
        Assert.NotNull(AudioLibrary.Music("match"));
    }
}
