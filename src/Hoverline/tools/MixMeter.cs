using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;

namespace Hoverline.tools;

/// <summary>
/// Headless runs have no sound device: this mixes the race's sound frame by frame, as a device would
/// pull it, and keeps the loudest sample, so a run reports whether its mix stays clear of clipping.
/// </summary>
public sealed class MixMeter : Component
{
    readonly float[] buffer = new float[2 * 4096];
    float peak;
    bool driving;

    protected override void OnEnable()
    {
        // A real device mixes by itself; the meter only stands in for a missing one.
        if (AudioMixer.deviceDriven) return;
        AudioMixer.deviceDriven = driving = true;
    }

    protected override void OnDisable()
    {
        if (driving) AudioMixer.deviceDriven = false;
        driving = false;
    }

    protected override void OnUpdate()
    {
        if (!driving) return;
        int frames = (int)MathF.Round(Time.unscaledDeltaTime * AudioMixer.outputRate);
        while (frames > 0)
        {
            int n = Math.Min(frames, buffer.Length / 2);
            AudioMixer.Mix(buffer, n);
            for (int i = 0; i < 2 * n; i++) peak = MathF.Max(peak, MathF.Abs(buffer[i]));
            frames -= n;
        }
        RunStats.Set("mixPeakDb", peak > 0 ? Math.Round(20 * Math.Log10(peak), 2) : -120.0);
    }
}
