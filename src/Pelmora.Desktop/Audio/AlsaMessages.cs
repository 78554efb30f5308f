using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pelmora.Engine.Diagnostics;

namespace Pelmora.Desktop.Audio;

/// <summary>
/// ALSA prints its own errors to standard error (about thirty lines when there is no sound card, before the sound
/// device is given up). Its error handler is replaced with one that puts them in the game's log at debug level, so
/// the terminal keeps only the game's one line about running silent. Without ALSA (another system, no libasound)
/// there is nothing to quiet.
/// </summary>
public static unsafe class AlsaMessages
{
    private const string Library = "libasound.so.2";

    private static bool installed;

    /// <summary>True once ALSA's messages go to the log.</summary>
    public static bool IsQuiet => installed;

    /// <summary>Installs the handler once; harmless where ALSA is missing.</summary>
    public static void Quiet()
    {
        if (installed || !OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            installed = snd_lib_error_set_handler(&OnMessage) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA library: miniaudio finds no ALSA either, and nothing prints.
        }
    }

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    // ALSA's handler is variadic (file, line, function, error, format, ...): the fixed arguments are read and the
    // format is logged as it is, without its values. It runs on whichever thread called ALSA and must never throw.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(byte* file, int line, byte* function, int error, byte* format)
    {
        try
        {
            Log.Debug(
                "ALSA: {0} ({1}:{2}, error {3}): {4}",
                Marshal.PtrToStringUTF8((IntPtr)function) ?? "?",
                Marshal.PtrToStringUTF8((IntPtr)file) ?? "?",
                line,
                error,
                Marshal.PtrToStringUTF8((IntPtr)format) ?? string.Empty);
        }
        catch (Exception)
        {
            // A log that cannot write loses the line, nothing more.
        }
    }
}
