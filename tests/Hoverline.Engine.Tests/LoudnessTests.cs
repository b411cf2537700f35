using Hoverline.Engine.Audio;

namespace Hoverline.Engine.Tests;

/// <summary>The loudness meter against the broadcast standard's 1 kHz test tones, including its gating sequences.</summary>
public class LoudnessTests
{
    const int rate = 48000;

    /// <summary>A 1 kHz sine in stretches of (level dBFS, seconds), the same on every channel.</summary>
    static float[] Tone(int channels, params (double db, double seconds)[] parts)
    {
        var s = new List<float>();
        long i = 0;
        foreach (var (db, seconds) in parts)
        {
            float a = (float)Math.Pow(10, db / 20);
            for (long end = i + (long)(seconds * rate); i < end; i++)
            {
                float v = a * MathF.Sin((float)(2 * Math.PI * 1000 * (i % rate) / rate));
                for (int c = 0; c < channels; c++) s.Add(v);
            }
        }
        return s.ToArray();
    }

    public static TheoryData<string, int, (double, double)[], double> References() => new()
    {
        { "mono -20 dBFS", 1, new[] { (-20.0, 20.0) }, -23.0 },
        { "stereo -23 dBFS", 2, new[] { (-23.0, 20.0) }, -23.0 },
        { "stereo -33 dBFS", 2, new[] { (-33.0, 20.0) }, -33.0 },
        // The relative gate drops the quiet stretches around the programme.
        { "gated -36/-23/-36", 2, new[] { (-36.0, 10.0), (-23.0, 60.0), (-36.0, 10.0) }, -23.0 },
        // The absolute gate drops what is under -70 LUFS.
        { "gated -72/-36/-23/-36/-72", 2, new[] { (-72.0, 10.0), (-36.0, 10.0), (-23.0, 20.0), (-36.0, 10.0), (-72.0, 10.0) }, -23.0 },
    };

    [Theory]
    [MemberData(nameof(References))]
    public void Reference_tones_read_their_stated_loudness(string name, int channels, (double, double)[] parts, double lufs)
    {
        var s = Tone(channels, parts);
        Assert.True(Math.Abs(Loudness.Integrated(s, channels, rate) - lufs) <= 0.1, $"{name}: {Loudness.Integrated(s, channels, rate):F2}");
    }

    [Fact]
    public void The_meter_holds_at_the_game_rate_and_normalising_reaches_the_target()
    {
        var s = Synth.Add(Synth.Buffer(5f), Waveform.Sine, 1000, 0.1f);
        Assert.Equal(-23.0, Loudness.Integrated(s, 1, Synth.sampleRate), 1);
        Loudness.NormalizeTo(s, 1, Synth.sampleRate, -16);
        Assert.Equal(-16.0, Loudness.Integrated(s, 1, Synth.sampleRate), 1);
        Assert.Equal(Loudness.silent, Loudness.Integrated(new float[rate], 1, rate));
        // Rumble at 20 Hz weighs far less than the same level at 1 kHz.
        var low = Synth.Add(Synth.Buffer(5f), Waveform.Sine, 20, 0.1f);
        Assert.True(Loudness.Integrated(low, 1, Synth.sampleRate) < -33);
    }
}
