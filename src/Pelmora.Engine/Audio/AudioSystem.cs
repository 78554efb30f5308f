using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;

namespace Pelmora.Engine.Audio;

/// <summary>
/// The installed audio back end. A run starts with a silent one; the desktop host installs its device back end
/// after <see cref="EngineRuntime.Start"/>. Stopping the runtime disposes the installed back end.
/// </summary>
public static class AudioSystem
{
    private static IAudioBackend backend = new NullAudioBackend();

    static AudioSystem()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    public static IAudioBackend Backend => backend;

    /// <summary>The audio sample clock of the installed back end, in seconds.</summary>
    public static double Clock => backend.Clock;

    public static bool IsAudible => backend.IsAudible;

    /// <summary>Raised after a new back end is installed; channels move their sound to it.</summary>
    public static event Action? BackendChanged;

    /// <summary>Installs a back end; the one before it is disposed.</summary>
    public static void Install(IAudioBackend newBackend)
    {
        ArgumentNullException.ThrowIfNull(newBackend);
        if (ReferenceEquals(newBackend, backend))
        {
            return;
        }
        IAudioBackend old = backend;
        backend = newBackend;
        Log.Info("Audio back end: {0}", newBackend.Name);
        old.Dispose();
        BackendChanged?.Invoke();
    }

    /// <summary>Installs a back end until the returned scope ends, then a fresh silent one (tests).</summary>
    public static IDisposable Use(IAudioBackend newBackend)
    {
        Install(newBackend);
        return new Scope();
    }

    private static void Reset()
    {
        IAudioBackend old = backend;
        backend = new NullAudioBackend();
        old.Dispose();
        BackendChanged = null;
    }

    private sealed class Scope : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (!done)
            {
                done = true;
                Install(new NullAudioBackend());
            }
        }
    }
}
