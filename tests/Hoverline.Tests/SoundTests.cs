using Hoverline.art.sounds;
using Hoverline.tools;

namespace Hoverline.Tests;

public sealed class SoundTests
{
    public static TheoryData<string> Clips() => new(SoundLibrary.all.Select(c => c.file));

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_sounds_and_peaks_below_minus_1_dBFS(string file)
    {
        var clip = SoundLibrary.all.Single(c => c.file == file).make();
        Assert.All(clip.samples, v => Assert.True(float.IsFinite(v)));
        double peak = WavFile.PeakDb(clip);
        Assert.InRange(peak, -30, -1);
    }

    [Fact]
    public void Race_tracks_differ_in_tempo_and_key_and_loop_for_one_to_two_minutes()
    {
        var tracks = RaceMusic.tracks;
        Assert.True(tracks.Length >= 3);
        Assert.Equal(tracks.Length, tracks.Select(t => t.bpm).Distinct().Count());
        Assert.Equal(tracks.Length, tracks.Select(t => t.root).Distinct().Count());
        Assert.All(tracks, t => Assert.InRange(MusicSynth.Seconds(t), 60, 120));
        // The same track twice is the same sound, and its end runs into its start without a jump.
        var a = MusicSynth.Render(tracks[0], Levels.music);
        Assert.Equal(a, MusicSynth.Render(tracks[0], Levels.music));
        Assert.True(MathF.Abs(a[^1] - a[0]) < 0.2f);
    }

    [Fact]
    public void The_sounds_command_writes_every_clip_and_replaces_only_its_own_files()
    {
        var dir = Directory.CreateTempSubdirectory("hoverline-sounds-");
        try
        {
            var outDir = Path.Combine(dir.FullName, "wav");
            var (code, output, _) = CliRunner.Run("sounds", "--out", outDir, "--json");
            Assert.Equal(0, code);
            Assert.Contains("\"race-music-2.wav\"", output, StringComparison.Ordinal);
            foreach (var (file, _) in SoundLibrary.all) Assert.True(WavFile.LooksLikeWav(File.ReadAllBytes(Path.Combine(outDir, file + ".wav"))));
            Assert.Equal(0, CliRunner.Run("sounds", "--out", outDir).code);
            File.WriteAllText(Path.Combine(outDir, "thud.wav"), "my notes");
            var (again, _, error) = CliRunner.Run("sounds", "--out", outDir);
            Assert.NotEqual(0, again);
            Assert.StartsWith("hoverline: --out:", error, StringComparison.Ordinal);
            Assert.Equal("my notes", File.ReadAllText(Path.Combine(outDir, "thud.wav")));
            Assert.NotEqual(0, CliRunner.Run("sounds", "--out", Path.Combine(dir.FullName, "no", "such")).code);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
