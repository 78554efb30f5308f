using Pelmora.Engine.Tweens;
using Pelmora.Engine.UI;

namespace Pelmora.Engine.Hosting;

/// <summary>
/// The engine services the frame loop steps itself, with no hidden scene objects: <see cref="SceneWorld.Frame"/> calls
/// <see cref="BeforeUpdates"/> after the Start hooks (UI pointer and clicks, then gestures, then trigger contacts, so
/// a tap on a button never reaches the city and triggers see where things stood at the end of the last frame) and
/// <see cref="AfterRoutines"/> after routines and delayed calls (tweens, then the popup queue), so LateUpdate sees
/// this frame's tweened values. Each service's static state is cleared with every engine start and stop.
/// </summary>
internal static class FrameServices
{
    private static int registered;

    internal static void EnsureRegistered()
    {
        if (Interlocked.Exchange(ref registered, 1) == 0)
        {
            EngineRuntime.RegisterReset(Reset);
        }
    }

    internal static void BeforeUpdates()
    {
        UIRoot.StepFromInput();
        Gestures.Gestures.Step();
        Physics.Physics.StepTriggers();
    }

    internal static void AfterRoutines()
    {
        Tween.StepAll();
        UIPopupQueue.Advance();
    }

    private static void Reset()
    {
        Tween.Reset();
        UIPopupQueue.Reset();
        UIPopups.Reset();
        UIEvents.Reset();
        UIRoot.Reset();
        UIPopup.ResetOrder();
        UIAnimation.Reset();
        UILocalization.Reset();
        UISprites.Reset();
        Physics.Physics.Reset();
        Gestures.Gestures.Reset();
    }
}
