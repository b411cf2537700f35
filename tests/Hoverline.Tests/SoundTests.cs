/*
 * Measures the game's sounds as sample data instead of playing them. Most tests take a clip's
 * factory from SoundLibrary.all by file name, make the clip and check its peak, edges, loudness or
 * loop seam; others drive EngineSynth, MusicSynth and the mixer directly, and the last runs the
 * sounds command through CliRunner. Limits are mostly relative to the clip's own peak or level, so
 * quiet and loud clips are judged alike. The mixer test switches a static flag that has to be put
 * back.
 */
using Hoverline.art.sounds;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.tools;

namespace Hoverline.Tests;

/// <summary>The game's sound library, for the sound tests.</summary>
public abstract class SoundRig
{
}

[LongRunning(13)]
public sealed class SoundTests : SoundRig
{
    /// <summary>
    /// Only names go into the theory data; a clip is made inside the test that needs it.
    /// </summary>
    public static TheoryData<string> Clips() => new(SoundLibrary.all.Select(c => c.file));

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_sounds_and_peaks_below_minus_1_dBFS(string file)
    {
        var clip = SoundLibrary.all.Single(c => c.file == file).make();
        // Checked before the peak because comparisons with NaN are false, so a NaN could slip past
        // a maximum.
        Assert.All(clip.samples, v => Assert.True(float.IsFinite(v)));
        double peak = WavFile.PeakDb(clip);
        // The lower bound catches a clip that is all but silent.
        Assert.InRange(peak, -30, -1);
    }

    public static TheoryData<string> OneShots() => new(SoundLibrary.all.Select(c => c.file).Where(f => !SoundLibrary.loops.Contains(f)));

    [Theory]
    [MemberData(nameof(OneShots))]
    public void Every_one_shot_rises_from_silence_and_falls_back_to_it(string file)
    {
        var s = SoundLibrary.all.Single(c => c.file == file).make().samples;
        float peak = s.Max(MathF.Abs);
        // Strictly less, so an all-zero clip fails as well: its peak is 0 and 0 < 0 is false.
        Assert.True(MathF.Abs(s[0]) < 0.01f * peak && MathF.Abs(s[^1]) < 0.01f * peak, $"{file}: starts at {s[0]}, ends at {s[^1]}");
        // The first and last half millisecond are still rising or already gone.
        int edge = Synth.sampleRate / 2000;
        Assert.True(s.Take(edge).Max(MathF.Abs) < 0.35f * peak, $"{file}: starts at {s.Take(edge).Max(MathF.Abs) / peak:P0} of its peak");
        Assert.True(s.TakeLast(edge).Max(MathF.Abs) < 0.05f * peak, $"{file}: ends at {s.TakeLast(edge).Max(MathF.Abs) / peak:P0} of its peak");
    }

    [Fact]
    public void All_music_is_mastered_to_one_loudness_and_the_menu_music_runs_a_minute_before_it_repeats()
    {
        var music = new[] { "menu-music", "loading-music", "race-music-1", "race-music-2", "race-music-3" }
            .Select(f => (f, clip: SoundLibrary.all.Single(c => c.file == f).make())).ToArray();
        foreach (var (f, clip) in music)
        {
            Assert.True(Math.Abs(Loudness.Integrated(clip) - Levels.music) <= 0.5, $"{f}: {Loudness.Integrated(clip):F1} LUFS");
            Assert.True(WavFile.PeakDb(clip) <= Levels.musicCeilingDb + 0.01, $"{f}: peak {WavFile.PeakDb(clip):F1} dBFS");
        }
        // The order of the array matters: the first two entries are the menu and loading music,
        // here and in the frame counts below.
        Assert.All(music.Take(2), m => Assert.True(m.clip.length >= 60, $"{m.f}: {m.clip.length:F1} s"));
        // The menu takes their lengths before it makes them.
        Assert.Equal((MenuSounds.MenuMusicFrames, MenuSounds.LoadingMusicFrames), (music[0].clip.frames, music[1].clip.frames));
    }

    [Fact]
    public void The_engine_follows_the_bike_smoothly_and_repeats_bit_for_bit()
    {
        // Renders in blocks of 735 samples, the last one shorter, and sets the controls before
        // each block as a game loop would. The time handed to the callback is that of the block's
        // first sample.
        static float[] Play(EngineSynth e, float seconds, Action<EngineSynth, float> at)
        {
            var s = new float[(int)(seconds * Synth.sampleRate)];
            for (int i = 0; i < s.Length; i += 735)
            {
                at(e, i / (float)Synth.sampleRate);
                e.Render(s.AsSpan(i, Math.Min(735, s.Length - i)), Synth.sampleRate, 1);
            }
            return s;
        }
        // Throttle snapped open at one second: the pitch climbs, the blades brighten, nothing clicks.
        static void Drive(EngineSynth e, float t) { e.throttle = t < 1 ? 0 : 1; e.speed = t < 1 ? 0.4f : 2f; }
        var a = Play(new EngineSynth(), 2f, Drive);
        // A second new engine given the same controls must match exactly, so unseeded noise or
        // state shared between engines would fail here.
        Assert.Equal(a, Play(new EngineSynth(), 2f, Drive));
        float maxStep = 0;
        // A click shows as a large jump between neighbouring samples, and this covers the borders
        // between blocks too.
        for (int i = 1; i < a.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(a[i] - a[i - 1]));
        float peak = a.Max(MathF.Abs);
        Assert.True(maxStep < 0.5f * peak, $"largest step {maxStep / peak:P0} of the peak");
        // Counts sign changes as a rough measure of pitch, with zero counted as positive: -1, 0,
        // 1, -1 gives 2.
        static int Crossings(ReadOnlySpan<float> s) { int n = 0; for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 != s[i] < 0) n++; return n; }
        // Idle is taken from 0.5 to 1 s and open from 1.5 to 2 s, which skips the half second
        // after the start and after the throttle opens.
        var idle = a.AsSpan(Synth.sampleRate / 2, Synth.sampleRate / 2);
        var open = a.AsSpan(3 * Synth.sampleRate / 2, Synth.sampleRate / 2);
        Assert.True(Crossings(open) > 2 * Crossings(idle), $"{Crossings(idle)} crossings idle, {Crossings(open)} open");
        double Hf(ReadOnlySpan<float> s) => ClipMeasure.EnergyAbove(s.ToArray(), Synth.sampleRate, 1500);
        Assert.True(Hf(open) > Hf(idle) + 3, $"blades above 1.5 kHz: {Hf(idle):F1} dB idle, {Hf(open):F1} dB open");
        // In the air the turbine spins up: a steady note rises.
        var ground = Play(new EngineSynth { speed = 1, throttle = 0.5f }, 1f, (_, _) => { });
        // Differs from the ground run only in being airborne, so a higher count over the second
        // half comes from that alone.
        var air = Play(new EngineSynth { speed = 1, throttle = 0.5f, airborne = true }, 1f, (_, _) => { });
        Assert.True(Crossings(air.AsSpan(Synth.sampleRate / 2)) > Crossings(ground.AsSpan(Synth.sampleRate / 2)));
    }

    [Fact]
    public void The_bus_holds_a_pile_of_explosions_over_the_music_under_minus_one_dBFS()
    {
        using var game = new HeadlessGame();
        var o = new SceneObject("blasts");
        var music = o.AddComponent<AudioSource>(a => { a.clip = RaceMusic.Track(0); a.loop = true; });
        var blasts = o.AddComponent<AudioSource>(a => a.clip = EnemySounds.Explosion());
        game.Step();
        music.Play();
        for (int k = 0; k < 6; k++) blasts.PlayOneShot(EnemySounds.Bomb());
        for (int k = 0; k < 6; k++) blasts.PlayOneShot(blasts.clip!);
        try
        {
            // The flag is static, so the finally block resets it even when an assertion fails;
            // otherwise it would carry over into later tests.
            AudioMixer.deviceDriven = true;
            game.Step();
            // Two samples per frame: 4410 stereo frames need 8820 floats.
            var buf = new float[2 * 4410];
            float peak = 0;
            for (int block = 0; block < 10; block++)
            {
                AudioMixer.Mix(buf, 4410);
                foreach (var v in buf) peak = MathF.Max(peak, MathF.Abs(v));
            }
            // The lower bound shows that the pile really pushes the bus towards its ceiling.
            // Silence would give minus infinity and fail.
            Assert.InRange(20 * Math.Log10(peak), -3, -1);
        }
        finally
        {
            AudioMixer.deviceDriven = false;
        }
    }

    [Fact]
    public void Race_tracks_differ_in_tempo_and_key_and_loop_for_one_to_two_minutes()
    {
        var tracks = RaceMusic.tracks;
        Assert.True(tracks.Length >= 3);
        // The distinct count equals the length only if no two tracks share a tempo; the next line
        // does the same for the root.
        Assert.Equal(tracks.Length, tracks.Select(t => t.bpm).Distinct().Count());
        Assert.Equal(tracks.Length, tracks.Select(t => t.root).Distinct().Count());
        Assert.All(tracks, t => Assert.InRange(MusicSynth.Seconds(t), 60, 120));
        // The same track twice is the same sound, and its end runs into its start without a jump.
        var a = MusicSynth.Render(tracks[0], Levels.music);
        Assert.Equal(a, MusicSynth.Render(tracks[0], Levels.music));
        Assert.True(MathF.Abs(a[^1] - a[0]) < 0.2f);
        // The race's clips, made only once they are mixed, know their lengths first and then play that same sound.
        var deferred = RaceMusic.Deferred();
        // The order counts: lengths are read first, then the clip must still be unmade, and only
        // then are its samples asked for, which makes it.
        Assert.Equal(tracks.Select(MusicSynth.Frames), deferred.Select(c => c.frames));
        Assert.Equal(a.Length, deferred[0].frames);
        Assert.False(deferred[0].isMade);
        Assert.Equal(a, deferred[0].samples);
    }
}

/// <summary>Every loop runs its end into its start without a jump.</summary>
[LongRunning(14)]
public sealed class SoundLoopTests : SoundRig
{
    public static TheoryData<string> Loops() => new(SoundLibrary.loops);

    [Theory]
    [MemberData(nameof(Loops))]
    public void Every_loop_runs_its_end_into_its_start(string file)
    {
        var clip = SoundLibrary.all.Single(c => c.file == file).make();
        // The step and the level are checked separately, because a loop that fades to silence at
        // both ends has a tiny seam step and yet an audible gap.
        var m = ClipMeasure.Of(clip);
        // Across the seam the wave steps as it does anywhere else, and keeps its level: no gap, no jump.
        Assert.True(m.seamStep <= 2 * m.typicalStep + 50, $"{file}: seam step {m.seamStep}, typical {m.typicalStep}");
        static double Rms(ReadOnlySpan<float> s) { double e = 0; foreach (var v in s) e += v * v; return Math.Sqrt(e / s.Length); }
        // A fiftieth of a second, so 20 ms on either side of the seam.
        int edge = clip.frequency / 50;
        double around = Rms(clip.samples.AsSpan(0, edge)) + Rms(clip.samples.AsSpan(clip.samples.Length - edge));
        // The mean level of the two edges must exceed a fifth of the whole clip's level.
        Assert.True(around / 2 > 0.2 * Rms(clip.samples), $"{file}: the seam dips to {around / 2 / Rms(clip.samples):P0} of the clip's level");
    }
}

/// <summary>The sounds command writes every clip of the library and replaces only its own files.</summary>
[LongRunning(10)]
public sealed class SoundsCommandTests : SoundRig
{
    [Fact]
    public void The_sounds_command_writes_every_clip_and_replaces_only_its_own_files()
    {
        var dir = Directory.CreateTempSubdirectory("hoverline-sounds-");
        try
        {
            // The wav folder does not exist yet but its parent does, so the command has to create
            // this one level.
            var outDir = Path.Combine(dir.FullName, "wav");
            var (code, output, _) = CliRunner.Run("sounds", "--out", outDir, "--json");
            Assert.Equal(0, code);
            Assert.Contains("\"race-music-2.wav\"", output, StringComparison.Ordinal);
            foreach (var (file, _) in SoundLibrary.all) Assert.True(WavFile.LooksLikeWav(File.ReadAllBytes(Path.Combine(outDir, file + ".wav"))));
            // A second run over its own output must succeed.
            Assert.Equal(0, CliRunner.Run("sounds", "--out", outDir).code);
            // Plain text under a .wav name stands for a user's file: the command must fail, name
            // the option and leave the text untouched.
            File.WriteAllText(Path.Combine(outDir, "thud.wav"), "my notes");
            var (again, _, error) = CliRunner.Run("sounds", "--out", outDir);
            Assert.NotEqual(0, again);
            Assert.StartsWith("hoverline: --out:", error, StringComparison.Ordinal);
            Assert.Equal("my notes", File.ReadAllText(Path.Combine(outDir, "thud.wav")));
            // Here the parent is missing too, and the command must refuse instead of creating the
            // whole path.
            Assert.NotEqual(0, CliRunner.Run("sounds", "--out", Path.Combine(dir.FullName, "no", "such")).code);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
