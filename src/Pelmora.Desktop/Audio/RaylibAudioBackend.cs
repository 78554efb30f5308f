using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pelmora.Engine.Audio;
using Pelmora.Engine.Diagnostics;
using Raylib_cs;

namespace Pelmora.Desktop.Audio;

/// <summary>
/// Plays the engine's mix through the sound device: one Raylib audio stream whose buffers the engine's mixer fills
/// on the audio thread, so the audio clock is the device's own sample clock and scheduled sounds start exactly on
/// time. Without a sound device the game runs silent.
/// </summary>
public sealed unsafe class RaylibAudioBackend : MixerAudioBackend
{
    public const int OutputRate = 44100;

    /// <summary>Frames per device buffer: about 23 ms at 44.1 kHz, short enough for effects to feel immediate.</summary>
    public const int BufferFrames = 1024;

    private static volatile RaylibAudioBackend? active;
    private AudioStream stream;
    private bool open;

    private RaylibAudioBackend()
        : base(OutputRate)
    {
    }

    public override string Name => "raylib";

    public override bool IsAudible => open;

    /// <summary>Opens the sound device; without one (or without the native library) a silent back end, with one warning.</summary>
    public static IAudioBackend CreateOrSilent()
    {
        try
        {
            // Raylib's own warning about a missing device would repeat the game's line below.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try
            {
                Raylib.InitAudioDevice();
            }
            finally
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("No sound device could be opened: the game runs silent");
                return new NullAudioBackend();
            }
            var backend = new RaylibAudioBackend();
            backend.Open();
            return backend;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("Sound is not available ({0}): the game runs silent", ex.Message);
            return new NullAudioBackend();
        }
    }

    private void Open()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(OutputRate, 32, 2);
        active = this;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        open = true;
    }

    // Runs on the device's audio thread; it must never throw back into native code.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            RaylibAudioBackend? backend = active;
            if (backend == null)
            {
                output.Clear();
                return;
            }
            backend.Mixer.Render(output);
        }
        catch (Exception)
        {
            output.Clear();
        }
    }

    public override void Dispose()
    {
        if (open)
        {
            open = false;
            active = null;
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
        }
        base.Dispose();
    }
}

/// <summary>The desktop's audio set-up.</summary>
public static class DesktopAudio
{
    /// <summary>
    /// Installs the device back end (or the silent one); call after the engine runtime has started, whose stop
    /// closes the device again. The setting "audio" (false) keeps the game silent without touching the device.
    /// </summary>
    public static void Install()
    {
        if (!Pelmora.Engine.Application.App.GetSettingBool("audio", true))
        {
            Log.Info("Sound is switched off by the setting \"audio\"");
            AudioSystem.Install(new NullAudioBackend());
            return;
        }
        AudioSystem.Install(RaylibAudioBackend.CreateOrSilent());
    }
}
