using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hoverline.Engine.Backends.Raylib;

/// <summary>
/// One raylib stream fed from <see cref="AudioMixer"/>. Where the device cannot open (no sound
/// card, CI) it stays silent, says so in one log line, and the mixer runs on the frame clock. The
/// sound libraries' own complaints while the device is tried are kept off the terminal.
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
        bool alsaQuiet = QuietAlsa(true);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib_cs.Raylib.InitAudioDevice();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Log.Info("no audio device: sound off");
            return;
        }
        // A working device reports its own later trouble as usual.
        if (alsaQuiet) QuietAlsa(false);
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

    // ALSA prints every failed probe of a missing card to stderr through its error handler; while the
    // device is tried that handler is one that drops them.
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void DropAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    static bool QuietAlsa(bool quiet)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return SetAlsaErrorHandler(quiet ? &DropAlsaError : null) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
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
