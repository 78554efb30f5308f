using System.Collections;
using Pelmora.Engine.Randomness;
using Pelmora.Engine.Routines;
using Pelmora.Engine.Scene;
using Pelmora.Game.World.Buildings;

namespace Pelmora.Game.World.Maps;

/// <summary>
/// Plays a map's ambient effect in a slow cycle while the map is shown: after an idle wait the first time, one effect
/// picked at random plays for a while, rests, and plays again. The first pick stays for the whole run.
/// </summary>
public sealed class MapVFXController : Behaviour
{
    public List<WorldEffect> effects = new();
    public float interval_play_max = 180f;
    public float interval_play_min = 60f;
    public float interval_noEffect_max = 120f;
    public float interval_noEffect_min = 30f;
    public float interval_startIdle_max = 60f;
    public float interval_startIdle_min;

    public WorldEffect? _currentEffect;
    private Routine? _effecRoutine;

    protected override void OnEnable()
    {
        if (effects.Count > 0)
        {
            _effecRoutine = StartRoutine(effectCycle());
        }
    }

    protected override void OnDisable()
    {
        StopRoutine(_effecRoutine);
        _effecRoutine = null;
    }

    private IEnumerator effectCycle()
    {
        if (_currentEffect == null)
        {
            yield return new WaitForSeconds(SharedRandom.Range(interval_startIdle_min, interval_startIdle_max));
        }
        while (true)
        {
            playEffect();
            yield return new WaitForSeconds(SharedRandom.Range(interval_play_min, interval_play_max));
            stopEffect();
            yield return new WaitForSeconds(SharedRandom.Range(interval_noEffect_min, interval_noEffect_max));
        }
    }

    /// <summary>Plays the picked effect (picking one the first time), stopping another that was playing.</summary>
    public void playEffect()
    {
        WorldEffect next = _currentEffect ?? effects[SharedRandom.Range(0, effects.Count)];
        if (_currentEffect != null && _currentEffect != next)
        {
            _currentEffect.stop();
        }
        _currentEffect = next;
        next.play();
    }

    /// <summary>Stops the current effect and keeps the pick.</summary>
    public void stopEffect() => _currentEffect?.stop();
}
