using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Randomness;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Tweens;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;

namespace Pelmora.Game.UI.Frame;

/// <summary>
/// Reward flights: a picture of the reward leaves the popup or page that granted it and flies to the counter that
/// holds it, over one second of real time, its X and Y each on an ease drawn from <see cref="effCurve"/>. On landing
/// the target's collect effect is switched on, the picture fades, the target settles for 0.4 s and then the caller's
/// finish action runs (once), so numbers change when the reward arrives.
/// </summary>
public sealed class EffectUIController : SingletonController<EffectUIController>
{
    protected override string? DuplicateText => "Duplicated Eff ui controller";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    // A screen controller that is not the first only warns; it stays in the scene.
    protected override bool RemovesDuplicate => false;

    public string eff_coinFly = "spr_coins";
    public string eff_diamondFly = "spr_diamonds";
    public string eff_keyFly = "spr_keys";
    public string eff_ExpFly = "spr_exp";
    public string eff_fragFly = "spr_frag_n";
    public string eff_get = "ui_star";

    /// <summary>Where flights are made; the overlay layer of the main canvas unless set.</summary>
    public UIElement? targetCanvas;

    /// <summary>The eases a flight draws from.</summary>
    public List<Ease> effCurve = new()
    {
        Ease.Flash, Ease.InBack, Ease.InCirc, Ease.InCubic, Ease.InExpo, Ease.InFlash, Ease.InOutBack, Ease.InOutCirc, Ease.InOutCubic,
        Ease.InOutExpo, Ease.InOutFlash, Ease.InOutQuad, Ease.InOutQuart, Ease.InOutSine, Ease.InQuad, Ease.InQuart, Ease.InSine,
        Ease.Linear, Ease.OutBack, Ease.OutCirc, Ease.OutCubic, Ease.OutExpo, Ease.OutFlash, Ease.OutQuad, Ease.OutQuart, Ease.OutSine,
        Ease.Unset,
    };

    public const float FlightSeconds = 1f;
    public const float SettleSeconds = 0.4f;

    /// <summary>Flights on their way.</summary>
    public int flying { get; private set; }

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
    }

    protected override void OnDestroy() => base.OnDestroy();

    public void showGetCurrencyEff(CurrencyType type, UIElement from, UIElement to, UIElement? collectEff, Action? finishAction)
    {
        string? template = type switch
        {
            CurrencyType.Coin => eff_coinFly,
            CurrencyType.Diamond => eff_diamondFly,
            CurrencyType.Key => eff_keyFly,
            _ => null,
        };
        doEff(template, from, to, collectEff, finishAction);
    }

    public void showGetEff(UIElement from, UIElement to, UIElement? collectEff, Action? finishAction) => doEff(eff_get, from, to, collectEff, finishAction);

    public void showGetExpEff(UIElement from, UIElement to, UIElement? collectEff, Action? finishAction) => doEff(eff_ExpFly, from, to, collectEff, finishAction);

    public void showGetFrag(UIElement from, UIElement to, UIElement? collectEff, Action? finishAction) => doEff(eff_fragFly, from, to, collectEff, finishAction);

    /// <summary>Flies a picture of <paramref name="template"/> from <paramref name="from"/> to <paramref name="to"/>; without a template nothing flies and the finish action never runs.</summary>
    public void doEff(string? template, UIElement from, UIElement to, UIElement? collectEff, Action? finishAction)
    {
        if (string.IsNullOrEmpty(template))
        {
            Log.Info("Null of Eff, wont show eff");
            return;
        }
        UIElement layer = targetCanvas is { IsDestroyed: false } ? targetCanvas : UIRoot.Main.Overlay;
        UIImage flight = UIKit.Icon(layer, "Flight", template, Math.Clamp(from.GetRect().Height, 36f, 72f));
        flight.SetAnchor(Vector2.Zero, new Vector2(0.5f, 0.5f));
        // The flight keeps its offset from the target's middle and closes it, so it lands even on a moving target.
        Vector2 start = from.GetRect().Center - to.GetRect().Center;
        float fx = 0f, fy = 0f;
        void Place()
        {
            if (flight.IsDestroyed || to.IsDestroyed)
            {
                return;
            }
            Vector2 target = to.GetRect().Center;
            flight.AnchoredPosition = target + new Vector2(start.X * (1f - fx), start.Y * (1f - fy));
        }
        Place();
        flying++;
        bool landed = false;
        Tween.Value(0f, 1f, FlightSeconds, v => { fy = v; Place(); }).SetEase(pick()).SetUnscaled().SetTarget(flight);
        Tween.Value(0f, 1f, FlightSeconds, v => { fx = v; Place(); }).SetEase(pick()).SetUnscaled().SetTarget(flight).OnComplete(() =>
        {
            if (landed)
            {
                return;
            }
            landed = true;
            flying--;
            if (collectEff is { IsDestroyed: false })
            {
                collectEff.Visible = true;
                Tween.DelayedCall(1f, () =>
                {
                    if (!collectEff.IsDestroyed)
                    {
                        collectEff.Visible = false;
                    }
                }, unscaled: true);
            }
            Tween.DelayedCall(2f, () =>
            {
                if (!flight.IsDestroyed)
                {
                    GameObject.Destroy(flight.GameObject);
                }
            }, unscaled: true);
            flight.FadeTo(0f, 1f).SetUnscaled();
            // A punch of no strength: the target holds still for the settle time, then the reward counts.
            to.PunchScale(Vector3.Zero, SettleSeconds, 10, 1f).SetUnscaled().OnComplete(() =>
            {
                if (!to.IsDestroyed)
                {
                    to.Scale = Vector2.One;
                }
                finishAction?.Invoke();
            });
        });
    }

    private Ease pick() => effCurve.Count == 0 ? Ease.Linear : effCurve[SharedRandom.Range(0, effCurve.Count)];
}
