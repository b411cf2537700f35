/*
 * Checks playback state, mixing, spatial sound, synthesis and deferred clips without a sound
 * device. Most playback tests open a HeadlessGame, build a speaker with Source and Constant, step
 * the game and then call Play. From there the frame clock moves the playing position, until a test
 * sets AudioMixer.deviceDriven; after that only calls to Mix move it and fill a buffer the test
 * can read. Clips hold one constant value, so a mixed sample shows the gain directly. The Synth
 * and Limit tests need no game and work on plain arrays and numbers.
 */
using System.Numerics;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Tests;

/// <summary>Sources without any sound device: the state must still follow the clips' lengths.</summary>
public class AudioTests
{
    /// <summary>
    /// The default rate of 1000 makes one second exactly 1000 frames. The cast cuts to whole frames
    /// before multiplying by the channels, so the sample count always divides evenly between them.
    /// </summary>
    static AudioClip Constant(float seconds, float value = 0.5f, int rate = 1000, int channels = 1)
    {
        var s = new float[(int)(seconds * rate) * channels];
        Array.Fill(s, value);
        return AudioClip.Create("test", s, channels, rate);
    }

    /// <summary>
    /// The settings are applied inside AddComponent's callback; a null configure leaves the
    /// component as it was created.
    /// </summary>
    static AudioSource Source(Action<AudioSource>? configure = null)
    {
        var o = new SceneObject("speaker");
        return o.AddComponent<AudioSource>(a => configure?.Invoke(a));
    }

    /// <summary>
    /// The clip lasts 1 s, so it ends after 1 / pitch seconds: 0.5 s at pitch 2, 2 s at pitch 0.5.
    /// Each check stands at least ten 10 ms frames away from the end, so a frame of rounding cannot
    /// turn the result.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.9f, true)]
    [InlineData(1f, false, 1.1f, false)]
    [InlineData(2f, false, 0.6f, false)]   // twice the pitch, half the length
    [InlineData(0.5f, false, 1.5f, true)]
    [InlineData(1f, true, 5.3f, true)]     // a loop keeps going
    public void A_clip_plays_for_its_length_at_its_pitch(float pitch, bool loop, float after, bool playing)
    {
        using var g = new HeadlessGame(1f / 100f);
        var src = Source(a => { a.clip = Constant(1f); a.pitch = pitch; a.loop = loop; });
        g.Step();
        src.Play();
        g.RunSeconds(after);
        Assert.Equal(playing, src.isPlaying);
        // Whole passes drop out: (5.3 - 0.01) % 1 = 0.29, with one 10 ms frame taken off, and both
        // sides are compared to one decimal.
        if (loop) Assert.Equal((after - 0.01f) % 1f, src.time, 1);
    }

    /// <summary>
    /// The pause of 2 s is longer than the clip, so a clock that kept running would have ended it.
    /// With 0.3 s played before, 0.5 s more gives 0.8 s, still inside the clip, and another 0.3 s
    /// gives 1.1 s, past its end.
    /// </summary>
    [Fact]
    public void Pause_holds_the_time_and_unpause_goes_on()
    {
        using var g = new HeadlessGame(1f / 100f);
        var src = Source(a => a.clip = Constant(1f));
        g.Step();
        src.Play();
        g.RunSeconds(0.3f);
        src.Pause();
        float held = src.time;
        g.RunSeconds(2f);
        Assert.False(src.isPlaying);
        Assert.Equal(held, src.time, 3);
        src.UnPause();
        g.RunSeconds(0.5f);
        Assert.True(src.isPlaying);
        g.RunSeconds(0.3f);
        Assert.False(src.isPlaying);
    }

    /// <summary>
    /// The first one-shot lives from 0 to 0.5 s, the second from 0.25 to 0.75 s. The counts are
    /// taken at 0.25 s (both), 0.6 s (the second alone) and 0.9 s (none), while the looping clip of
    /// the source itself plays on.
    /// </summary>
    [Fact]
    public void One_shots_overlap_and_end_on_their_own()
    {
        using var g = new HeadlessGame(1f / 100f);
        var src = Source(a => { a.clip = Constant(3f); a.loop = true; });
        g.Step();
        src.Play();
        src.PlayOneShot(Constant(0.5f));
        g.RunSeconds(0.25f);
        src.PlayOneShot(Constant(0.5f), 0.5f);
        Assert.Equal(2, src.oneShotCount);
        g.RunSeconds(0.35f);
        Assert.Equal(1, src.oneShotCount);
        g.RunSeconds(0.3f);
        Assert.Equal(0, src.oneShotCount);
        Assert.True(src.isPlaying);
    }

    [Fact]
    public void Mixing_applies_volume_listener_volume_and_its_exception()
    {
        using var g = new HeadlessGame();
        var plain = Source(a => { a.clip = Constant(2f, 0.5f, 44100); a.volume = 0.5f; });
        var loud = Source(a => { a.clip = Constant(2f, 0.25f, 44100); a.ignoreListenerVolume = true; });
        g.Step();
        // As with a device: the frame clock leaves positions to the mixer.
        AudioMixer.deviceDriven = true;
        plain.Play();
        loud.Play();
        AudioListener.volume = 0.5f;
        g.Step();
        // Stereo samples are interleaved, so 64 frames need 128 floats, and indices 10 and 11 are
        // the left and right of frame 5.
        var buf = new float[64 * 2];
        AudioMixer.Mix(buf, 64);
        // 0.5 × 0.5 × 0.5 from the first, 0.25 untouched from the second, centred (equal power).
        Assert.Equal(0.125f + 0.25f, buf[10], 3);
        Assert.Equal(buf[10], buf[11], 5);
        float t = plain.time;
        // The position equals just the 64 mixed frames. Had the step after Play moved it as well,
        // it would be well past 64 / 44100 s.
        Assert.Equal(64f / 44100f, t, 5);
    }

    /// <summary>
    /// The limits are 2 and 25: nearer than 2 the gain stays 1, between them it is 2 / distance (2
    /// / 16 = 0.125), and beyond 25 it holds at 2 / 25 = 0.08.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(4f, 0.5f)]
    [InlineData(16f, 0.125f)]
    [InlineData(1000f, 0.08f)]   // flat beyond the maximum distance (25)
    public void Distance_attenuation_is_min_over_distance_between_the_limits(float distance, float gain)
    {
        Assert.Equal(gain, AudioSource.Attenuation(distance, 2f, 25f), 3);
    }

    /// <summary>
    /// The arguments are the direction from listener to source, the source's velocity and the
    /// listener's velocity. Only the parts along that direction count: a source coming at 30 m/s
    /// gives 343 / (343 - 30), a listener moving towards it (343 + 30) / 343, and sideways motion
    /// gives 1.
    /// </summary>
    [Fact]
    public void Doppler_raises_the_pitch_of_what_approaches()
    {
        var toSource = Vector3.UnitZ;
        float approaching = AudioSource.Doppler(toSource, new Vector3(0, 0, -30), Vector3.Zero);
        float receding = AudioSource.Doppler(toSource, new Vector3(0, 0, 30), Vector3.Zero);
        float chasing = AudioSource.Doppler(toSource, Vector3.Zero, new Vector3(0, 0, 30));
        float sideways = AudioSource.Doppler(toSource, new Vector3(30, 0, 0), Vector3.Zero);
        Assert.Equal(343f / 313f, approaching, 3);
        Assert.Equal(343f / 373f, receding, 3);
        Assert.Equal(373f / 343f, chasing, 3);
        Assert.Equal(1f, sideways, 5);
    }

    [Fact]
    public void A_placed_source_is_quieter_far_away_and_pans_to_its_side()
    {
        using var g = new HeadlessGame();
        var ears = new SceneObject("ears").AddComponent<AudioListener>();
        var src = Source(a => { a.clip = Constant(2f, 0.5f, 44100); a.spatialBlend = 1f; a.minDistance = 1f; a.maxDistance = 100f; a.dopplerLevel = 0; });
        src.transform.position = new Vector3(10, 0, 0);
        g.Step();
        src.Play();
        g.Step();
        AudioMixer.deviceDriven = true;
        var buf = new float[16];
        AudioMixer.Mix(buf, 8);
        // Frame 2 of the buffer. At 10 m with a minimum of 1 m the distance gain is 0.1.
        // Equal-power panning that gives 1 per ear in the centre gives √2 to one ear at the far
        // side, so the right holds 0.5 × 0.1 × 1.414, about 0.071.
        float left = buf[4], right = buf[5];
        Assert.Equal(0f, left, 4);
        Assert.Equal(0.5f * 0.1f * MathF.Sqrt(2f), right, 3);
        _ = ears;
    }

    [Theory]
    [InlineData(-0.5f, 1f, 343f / 313f)]   // 30 m/s towards the listener at 60 frames a second
    [InlineData(0.5f, 1f, 343f / 373f)]    // away
    [InlineData(-0.5f, 0f, 1f)]            // Doppler level 0
    [InlineData(-20f, 1f, 1f)]             // a jump of 20 m in a frame is a teleport, not a shift
    public void Moving_sources_shift_pitch_by_their_speed_along_the_line(float stepZ, float dopplerLevel, float expectedRate)
    {
        using var g = new HeadlessGame(1f / 60f);
        new SceneObject("ears").AddComponent<AudioListener>();
        var src = Source(a => { a.clip = Constant(5f); a.loop = true; a.spatialBlend = 1f; a.dopplerLevel = dopplerLevel; });
        src.transform.position = new Vector3(0, 0, 100);
        // Only the transform is moved, so the speed must come from the change of position between
        // frames. These steps settle the starting position first; the move then falls within a
        // single frame, 0.5 m in 1/60 s being 30 m/s.
        g.Step(2);
        src.Play();
        src.transform.position += new Vector3(0, 0, stepZ);
        g.Step();
        Assert.Equal(expectedRate, src.rate, 2);
    }

    /// <summary>
    /// Each row breaks one rule alone: nine samples do split into three channels, and four mono
    /// samples are a fine count. ThrowsAny also accepts exceptions derived from ArgumentException.
    /// </summary>
    [Theory]
    [InlineData(3, 1000, 9)]      // three channels
    [InlineData(2, 1000, 3)]      // samples do not split into two channels
    [InlineData(1, 10, 4)]        // frequency far too low
    public void Clips_refuse_malformed_pcm(int channels, int frequency, int samples)
    {
        Assert.ThrowsAny<ArgumentException>(() => AudioClip.Create("bad", new float[samples], channels, frequency));
    }

    [Fact]
    public void Filters_and_envelopes_shape_synthesised_sound()
    {
        // The first quarter is skipped so that a filter's settling does not count. A full-scale
        // sine has an RMS of about 0.707, so above 0.6 means nearly untouched and below 0.1 means
        // at least 17 dB down.
        float Rms(float[] s) => MathF.Sqrt(s.Skip(s.Length / 4).Select(v => v * v).Average());
        var low = Synth.LowPass(Synth.Add(Synth.Buffer(0.5f), Waveform.Sine, 100f), 500f);
        var high = Synth.LowPass(Synth.Add(Synth.Buffer(0.5f), Waveform.Sine, 8000f), 500f);
        Assert.True(Rms(low) > 0.6f, $"100 Hz through a 500 Hz low-pass: {Rms(low)}");
        Assert.True(Rms(high) < 0.1f, $"8 kHz through a 500 Hz low-pass: {Rms(high)}");
        var hp = Synth.HighPass(Synth.Add(Synth.Buffer(0.5f), Waveform.Sine, 50f), 2000f);
        Assert.True(Rms(hp) < 0.05f, $"50 Hz through a 2 kHz high-pass: {Rms(hp)}");

        // The attack and the fall to level 0.5 take 0.1 s each and the release the last 0.2 s, so
        // the sample checked near 0.5 s lies on the held level.
        var env = Synth.Envelope(Synth.Add(Synth.Buffer(1f), Waveform.Square, 200f), 0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0f, env[0], 3);
        Assert.Equal(0f, MathF.Abs(env[^1]), 2);
        // A quarter cycle past the edge: the square's plateau (its edges are rounded off now).
        Assert.Equal(0.5f, MathF.Abs(env[(int)(0.5f * Synth.sampleRate) + 55]), 2);

        // The same seed must give the same noise sample for sample; the maximum shows that the
        // noise uses nearly the full scale.
        var n1 = Synth.Add(Synth.Buffer(0.1f), Waveform.Noise, 0, seed: 4);
        var n2 = Synth.Add(Synth.Buffer(0.1f), Waveform.Noise, 0, seed: 4);
        Assert.Equal(n1, n2);
        Assert.InRange(n1.Max(), 0.9f, 1f);
    }

    [Fact]
    public void The_bus_passes_quiet_sound_and_bends_loud_sound_under_minus_one_dBFS_without_folding_back()
    {
        Assert.Equal(0.5f, AudioMixer.Limit(0.5f));
        Assert.Equal(-0.75f, AudioMixer.Limit(-0.75f));
        // The inputs rise, and each output must be no lower than the one before. Equality is
        // allowed because huge inputs end up at the same float near the ceiling; -1 dBFS is about
        // 0.891. Infinity must still give a finite level, and NaN becomes silence.
        float last = 0;
        foreach (float x in new[] { 0.8f, 1f, 1.5f, 3f, 10f, 1e6f, float.PositiveInfinity })
        {
            float y = AudioMixer.Limit(x);
            Assert.True(y >= last && y > 0.75f && 20 * Math.Log10(y) <= -1.0, $"{x} -> {y}");
            Assert.Equal(-y, AudioMixer.Limit(-x));
            last = y;
        }
        Assert.Equal(0f, AudioMixer.Limit(float.NaN));
    }

    /// <summary>
    /// Counts the frames it is asked for and keeps the last pitch, so a test can tell whether the
    /// mixer pulled sound from it. The constant 0.5 makes each mixed sample half the current gain.
    /// </summary>
    sealed class CountingGenerator : AudioGenerator
    {
        public int frames;
        public float lastPitch;

        public override void Render(Span<float> mono, int rate, float pitch)
        {
            frames += mono.Length;
            lastPitch = pitch;
            mono.Fill(0.5f);
        }
    }

    [Fact]
    public void A_generator_is_silent_on_the_frame_clock_and_heard_with_gliding_gain_when_mixed()
    {
        using var g = new HeadlessGame(1f / 100f);
        var gen = new CountingGenerator();
        var src = Source(a => { a.generator = gen; a.pitch = 1.5f; });
        g.Step();
        src.Play();
        g.RunSeconds(1f);
        Assert.True(src.isPlaying);
        // A generator has no length to run out, so the source still plays after a second, yet
        // nothing has asked it for samples.
        Assert.Equal(0, gen.frames);
        try
        {
            AudioMixer.deviceDriven = true;
            var buf = new float[256 * 2];
            AudioMixer.Mix(buf, 256);
            Assert.Equal(256, gen.frames);
            Assert.Equal(1.5f, gen.lastPitch, 4);
            Assert.Equal(0.5f, buf[0], 4);
            // A new volume is reached by the end of the next block, not on its first sample.
            src.volume = 0.2f;
            g.Step();
            AudioMixer.Mix(buf, 256);
            Assert.Equal(0.5f, buf[0], 2);
            // The gain falls from 1 to 0.2 over the block: about 0.6 halfway, so 0.3 in the
            // buffer, and 0.5 × 0.2 = 0.1 at the end.
            Assert.InRange(buf[2 * 128], 0.25f, 0.35f);
            Assert.Equal(0.1f, buf[2 * 255], 2);
            // An even glide changes each sample by about 0.4 / 256 = 0.0016; a sudden change of
            // gain would show as a step of 0.4.
            for (int f = 1; f < 256; f++) Assert.True(MathF.Abs(buf[2 * f] - buf[2 * f - 2]) < 0.01f);
        }
        finally
        {
            // Put back even when an assertion above throws.
            AudioMixer.deviceDriven = false;
        }
    }

    /// <summary>
    /// Power away from the harmonics of <paramref name="f"/> (more than four bins from any) against the
    /// whole, below 16 kHz: what folds back from above half the sample rate lands there.
    /// </summary>
    static double AliasDb(Func<double, double, float> wave, float f)
    {
        const int n = 8192, rate = Synth.sampleRate;
        var s = new float[n];
        double phase = 0, step = f / (double)rate;
        for (int i = 0; i < n; i++)
        {
            // The Hann window keeps each harmonic within a few bins of its frequency. Without it,
            // harmonics lying between bins would spread over the spectrum and be counted as
            // folding.
            s[i] = wave(phase, step) * (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
            phase += step;
            // Keeps the phase in [0, 1), the range the wave functions are written for.
            phase -= Math.Floor(phase);
        }
        double alias = 0, all = 0;
        for (int k = 1; k < n * 16000 / rate; k++)
        {
            double re = 0, im = 0;
            for (int i = 0; i < n; i++)
            {
                double a = -2 * Math.PI * k * i / n;
                re += s[i] * Math.Cos(a);
                im += s[i] * Math.Sin(a);
            }
            double p = re * re + im * im, hz = k * (double)rate / n, h = hz / f;
            all += p;
            // h is the bin's frequency in multiples of f, so the distance to the nearest whole
            // multiple times f is in Hz, compared with the width of four bins. Bins close to 0 Hz
            // round to multiple 0 and are left out too.
            if (Math.Abs(h - Math.Round(h)) * f > 4.0 * rate / n) alias += p;
        }
        return 10 * Math.Log10(alias / all);
    }

    [Theory]
    [InlineData(Waveform.Saw, 2489f)]
    [InlineData(Waveform.Square, 2489f)]
    [InlineData(Waveform.Saw, 5273f)]
    [InlineData(Waveform.Square, 5273f)]
    public void Saws_and_squares_are_band_limited_where_naive_ones_fold_back(Waveform wave, float f)
    {
        Func<double, double, float> limited = wave == Waveform.Saw ? Synth.Saw : Synth.Square;
        // The naive shapes jump within one sample and ignore the step that the limited ones are
        // given.
        Func<double, double, float> naive = wave == Waveform.Saw ? (p, _) => (float)(2 * p - 1) : (p, _) => p < 0.5 ? 1f : -1f;
        double bad = AliasDb(naive, f), good = AliasDb(limited, f);
        // Without this check a measure blind to folding would let the comparison below prove
        // nothing. The 12 dB asked for there means about a sixteenth of the naive wave's folded
        // share of power.
        Assert.True(bad > -35, $"the measure must see a naive {wave}'s folding: {bad:F1} dB");
        Assert.True(good < bad - 12, $"{wave} at {f} Hz: {good:F1} dB folded back against {bad:F1} dB naive");
        // Synth.Add uses the same band-limited shape.
        var added = Synth.Add(Synth.Buffer(0.01f), wave, f);
        // Follows the phase from 0 by one step per sample, to compare each value with what Add
        // wrote into the empty buffer.
        double ph = 0, st = f / (double)Synth.sampleRate;
        for (int i = 0; i < added.Length; i++, ph = (ph + st) % 1) Assert.Equal(limited(ph, st), added[i], 4);
    }

    [Fact]
    public void Envelopes_never_start_or_stop_in_less_than_a_few_milliseconds()
    {
        // Asked for no attack and no release at all, a full-scale tone still rises and falls.
        var s = Synth.Envelope(Synth.Add(Synth.Buffer(0.1f), Waveform.Square, 300), 0, 0, 1, 0);
        // The shortest edge in samples. Sample i, counted from either end, may reach at most (i +
        // 1) / edge of full scale, with 0.01 of a sample for rounding. The last assertion keeps
        // plain silence from passing.
        int edge = (int)(Synth.minEdgeSeconds * Synth.sampleRate);
        for (int i = 0; i < edge; i++)
        {
            Assert.True(MathF.Abs(s[i]) <= (i + 1.01f) / edge, $"attack sample {i}: {s[i]}");
            Assert.True(MathF.Abs(s[^(i + 1)]) <= (i + 1.01f) / edge, $"release sample {i}: {s[^(i + 1)]}");
        }
        Assert.True(s.Skip(edge).Take(200).Max(MathF.Abs) > 0.9f);
    }

    [Fact]
    public void A_crossfaded_loop_runs_its_end_into_its_start_and_mastering_keeps_the_join()
    {
        // 1.37 cycles of nothing in particular: a cut loop of it would jump at the seam.
        var raw = Synth.Add(Synth.Add(Synth.Buffer(1.2f), Waveform.Sine, 137.3f), Waveform.Noise, 0, 0.05f);
        // One second holds 137.3 cycles of the sine, so a plain cut ends 0.3 of a cycle off its
        // start. The raw buffer runs 0.2 s beyond that point.
        int n = Synth.sampleRate;
        float cutJump = MathF.Abs(raw[n - 1] - raw[0]);
        var loop = Synth.Master(Synth.Loop(raw, n), -20, -6, loop: true);
        var m = ClipMeasure.Of(Synth.ToClip("loop", loop));
        // Steps are in 16-bit units, hence the cut jump times 32767. The seam may be at most twice
        // a typical step between samples, plus 50.
        Assert.True(m.seamStep <= 2 * m.typicalStep + 50, $"seam {m.seamStep} against typical {m.typicalStep}; a cut loop jumped {cutJump * 32767:F0}");
        Assert.Equal(-20, m.lufs, 0);
        Assert.True(m.peakDb <= -6 + 1e-3);
    }

    /// <summary>
    /// Length and frame count come from the numbers given to Deferred, 1000 frames at 1000 Hz being
    /// 1 s, so playing on the frame clock needs no samples. Reading samples runs the function, and
    /// the second read uses the same result, which is why made stays at 1.
    /// </summary>
    [Fact]
    public void A_deferred_clip_plays_for_its_length_unmade_and_makes_its_samples_once_when_mixed()
    {
        int made = 0;
        var clip = AudioClip.Deferred("later", 1000, 1, 1000, () => { made++; var s = new float[1000]; Array.Fill(s, 0.5f); return s; });
        using (var g = new HeadlessGame(1f / 100f))
        {
            var src = Source(a => { a.clip = clip; a.loop = false; });
            g.Step();
            src.Play();
            g.RunSeconds(0.9f);
            Assert.True(src.isPlaying);
            g.RunSeconds(0.2f);
            Assert.False(src.isPlaying);
        }
        // Played without a mixer pulling its samples, it never made them.
        Assert.Equal((0, false, 1f), (made, clip.isMade, clip.length));
        Assert.Equal(0.5f, clip.samples[999]);
        Assert.Equal(0.5f, clip.samples[0]);
        Assert.Equal((1, true), (made, clip.isMade));

        // 1000 frames of two channels need 2000 samples, but the function returns 1000. The clip
        // still reports the promised frames; the mismatch throws only when the samples are read.
        var wrong = AudioClip.Deferred("short", 1000, 2, 1000, () => new float[1000]);
        Assert.Equal(1000, wrong.frames);
        Assert.Throws<InvalidOperationException>(() => wrong.samples);
    }
}
