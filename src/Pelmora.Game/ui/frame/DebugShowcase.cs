using Pelmora.Engine.Application;
using Pelmora.Engine.Scene;

namespace Pelmora.Game.UI.Frame;

/// <summary>
/// A screenshot helper for debug runs: a second after the start it reads its setting (only when the setting "debug"
/// is on) and, when the setting names something, shows it once.
/// </summary>
public abstract class DebugShowcase : Behaviour
{
    private float _wait = 1f;
    private bool _done;

    /// <summary>The setting that names what to show.</summary>
    protected abstract string SettingName { get; }

    /// <summary>Shows what the setting names (never empty).</summary>
    protected abstract void Show(string value);

    /// <summary>Shows <paramref name="value"/> now, as the setting would a second after the start (the layout checks use it).</summary>
    internal void ShowNow(string value) => Show(value);

    protected override void Update()
    {
        if (_done)
        {
            return;
        }
        _wait -= Engine.Timing.GameTime.DeltaTime;
        if (_wait > 0f)
        {
            return;
        }
        _done = true;
        string? value = App.GetSettingBool("debug", false) ? App.GetSetting(SettingName) : null;
        if (!string.IsNullOrWhiteSpace(value))
        {
            Show(value);
        }
    }
}
