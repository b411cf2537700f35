using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Raylib_cs;

namespace Hoverline.Engine.Backends.Raylib;

/// <summary>
/// One raylib stream fed from <see cref="AudioMixer"/>. Where the device cannot open (no sound
/// card, CI) it stays silent and the mixer runs on the frame clock.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IDisposable
{
    const int bufferFrames = 2048;
    readonly float[] buffer = new float[bufferFrames * 2];
    AudioStream stream;

    public bool ready { get; }

    public RaylibAudioOutput()
    {
        if (Environment.GetEnvironmentVariable("HOVERLINE_NO_AUDIO") == "1") return;
        Raylib_cs.Raylib.InitAudioDevice();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Log.Info("No audio device: sound is silent");
            return;
        }
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
        stream = Raylib_cs.Raylib.LoadAudioStream(AudioMixer.outputRate, 32, 2);
        Raylib_cs.Raylib.PlayAudioStream(stream);
        ready = true;
        AudioMixer.deviceDriven = true;
    }

    /// <summary>Refills the stream's free buffers; called once per frame.</summary>
    public void Pump()
    {
        if (!ready) return;
        while (Raylib_cs.Raylib.IsAudioStreamProcessed(stream))
        {
            AudioMixer.Mix(buffer, bufferFrames);
            fixed (float* p = buffer) Raylib_cs.Raylib.UpdateAudioStream(stream, p, bufferFrames);
        }
    }

    public void Dispose()
    {
        if (!ready) return;
        AudioMixer.deviceDriven = false;
        Raylib_cs.Raylib.StopAudioStream(stream);
        Raylib_cs.Raylib.UnloadAudioStream(stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
