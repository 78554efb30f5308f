/*
 * Checks that a purchase and a code link are held back while the tutorial has not closed its
 * start-save step, and go through afterwards. Both tests start the economy fixture with the
 * tutorial running, try the action, assert that it had no effect, then call debug_saveStep(29) to
 * move past the step. The purchase has to be asked for again, while the waiting link is claimed by
 * the step change itself.
 */
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Features.Codes;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.Monetization;
using Pelmora.Game.Platform.Store;
using Pelmora.Game.Services.Online;
using Pelmora.Game.Tests.Codes;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Tests.Tutorial;

/// <summary>What waits for the start-save step: before it a launch wipes the game, and whatever was bought or claimed with it.</summary>
public class TutorialGateTests
{
    /// <summary>
    /// Takes the last matching child, so the newest notice wins, and the state test skips notices
    /// that are already closing or hidden.
    /// </summary>
    private static UIPopup? ShownNotice() => UIRoot.Main.Popups.Children.OfType<UIPopup>()
        .LastOrDefault(p => p.TemplateName == PopupTemplates.Notice && p.State is UIPopupState.Showing or UIPopupState.Shown);

    [Fact]
    public void A_purchase_before_the_start_save_step_is_refused_with_a_notice_and_opens_the_store_after_it()
    {
        using var fx = new EconomyFixture { SkipTutorial = false };
        fx.Start(beforeLoad: () =>
        {
            // The services object is made before the scene loads and marked to survive that load,
            // otherwise the wait below would have nothing to report on.
            var go = new GameObject("GamingServicesController");
            go.AddComponent<GamingServicesController>();
            GameObject.DontDestroyOnLoad(go);
        });
        // Either outcome of the start-up ends the wait, so the one failure expected below comes
        // from the tutorial and not from a start-up still under way.
        Assert.True(EconomyFixture.StepUntilReal(fx.Host!, () => GamingServicesController.IsGamingServicesInited || GamingServicesController.IsStartUpEnded));
        fx.Host!.Step(3);
        var failures = new List<string>();
        IAPController.OnPurchaseFail += (_, reason) => failures.Add(reason);

        fx.Game.buyIAP(EconomyFixture.ProductId);
        fx.Host.StepSeconds(0.5);

        Assert.Equal(new[] { IAPController.ReasonTutorialNotDone }, failures);
        Assert.Null(UIRoot.FindShown<UIPanel>(SimulatedStore.DialogName));
        Assert.Contains(ShownNotice()!.Labels, l => l.LocalizationKey == "purchaseAfterTutorial");

        TutorialController.Instance!.debug_saveStep(29);
        fx.Game.buyIAP(EconomyFixture.ProductId);
        fx.Host.Step();
        Assert.NotNull(UIRoot.FindShown<UIPanel>(SimulatedStore.DialogName));
    }

    [Fact]
    public void A_code_link_before_the_start_save_step_is_kept_and_not_claimed()
    {
        using var fx = new EconomyFixture { SkipTutorial = false };
        fx.WriteResource("profiles/deepLinks.json", CodeFixtures.PrefixTable());
        fx.Start();
        var started = new List<string>();
        DeepLinkController links = CodeFixtures.Links;
        links.resolveDeepLinkContent = (prefix, code) => started.Add(code);
        DeepLinkController.DeepLink = CodeFixtures.CodePrefix + "QX7731ZK";

        // False together with the reason None means "not now": the link is valid and stays stored
        // for later.
        Assert.False(links.resolveDeepLink(out DeepLinkInvalidReason reason));

        Assert.Equal(DeepLinkInvalidReason.None, reason);
        Assert.Empty(started);
        Assert.Equal(CodeFixtures.CodePrefix + "QX7731ZK", DeepLinkController.DeepLink);
        Assert.True(fx.Logs.Contains("Code claims wait for the tutorial's start-save step"));

        // Once the step has closed the waiting link is claimed.
        TutorialController.Instance!.debug_saveStep(29);
        // Nothing calls resolveDeepLink again here. The handler gets the code without its prefix,
        // and the stored link is emptied so it cannot be claimed twice.
        Assert.Equal(new[] { "QX7731ZK" }, started);
        Assert.Equal(string.Empty, DeepLinkController.DeepLink);
    }
}
