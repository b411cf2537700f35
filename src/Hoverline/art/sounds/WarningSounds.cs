using Hoverline.Engine.Audio;

namespace Hoverline.art.sounds;

/// <summary>
/// The race's warnings, synthesised to cut through the engine and the music without startling: the
/// off-course alert (a falling two-tone beep, played once a second while the grace time runs) and a
/// turret's lock-on (three quick rising chirps, before its beam starts).
/// </summary>
public static class WarningSounds
{
    const int rate = Synth.sampleRate;

    /// <summary>A high then a lower tone, each with a soft attack and release so the pair never clicks.</summary>
    public static AudioClip OffCourse()
    {
        var s = Synth.Buffer(0.34f);
        Mix(s, Tone(988, 0.14f), 0);
        Mix(s, Tone(740, 0.16f), 0.17f);
        return Synth.ToClip("off course", Synth.Master(Synth.LowPass(s, 6000), Levels.warning));
    }

    /// <summary>Three chirps gliding upwards, quicker and higher each time: something has found the bike.</summary>
    public static AudioClip LockOn()
    {
        var s = Synth.Buffer(0.42f);
        for (int k = 0; k < 3; k++)
        {
            float from = 1100 + 220 * k;
            var chirp = Synth.Add(Synth.Buffer(0.09f), Waveform.Triangle, from, 0.8f, from * 1.35f);
            Synth.Add(chirp, Waveform.Sine, from * 2, 0.2f, from * 2.7f);
            Mix(s, Synth.Envelope(chirp, 0.004f, 0.03f, 0.6f, 0.04f), k * 0.12f);
        }
        return Synth.ToClip("lock on", Synth.Master(s, Levels.warning));
    }

    static float[] Tone(float frequency, float seconds)
    {
        var t = Synth.Add(Synth.Buffer(seconds), Waveform.Sine, frequency, 0.7f);
        Synth.Add(t, Waveform.Square, frequency, 0.12f);
        Synth.Add(t, Waveform.Sine, frequency * 2, 0.15f);
        return Synth.Envelope(t, 0.008f, 0.04f, 0.75f, 0.05f);
    }

    static void Mix(float[] into, float[] part, float atSeconds)
    {
        int at = (int)(atSeconds * rate);
        for (int i = 0; i < part.Length && at + i < into.Length; i++) into[at + i] += part[i];
    }
}
