using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;

namespace Pelmora.Game.Boot;

/// <summary>
/// The boot scene's loading screen: shown from the start, hidden with a short fade. The desktop draws it
/// while <see cref="Visible"/> is true, at <see cref="Alpha"/>.
/// </summary>
public sealed class LoadingView : Behaviour
{
    /// <summary>Seconds of the fade-out of an animated hide.</summary>
    public float fadeSeconds = 0.3f;

    /// <summary>True from the start until a hide begins.</summary>
    public bool IsShowing { get; private set; } = true;

    /// <summary>True while anything of the view is on screen (also during its fade-out).</summary>
    public bool Visible => IsShowing || Alpha > 0f;

    public float Alpha { get; private set; } = 1f;

    public void show()
    {
        IsShowing = true;
        Alpha = 1f;
    }

    public void hide(bool animated = true)
    {
        IsShowing = false;
        if (!animated || fadeSeconds <= 0f)
        {
            Alpha = 0f;
        }
    }

    protected override void Update()
    {
        if (!IsShowing && Alpha > 0f)
        {
            Alpha = Math.Max(0f, Alpha - GameTime.UnscaledDeltaTime / fadeSeconds);
        }
    }
}
