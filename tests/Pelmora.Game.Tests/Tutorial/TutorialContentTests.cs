using System.Reflection;
using System.Text.Json;
using Pelmora.Engine.Assets;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.UI.Frame;
using Pelmora.Game.UI.Pages;

namespace Pelmora.Game.Tests.Tutorial;

/// <summary>The shipped step list and screens: numbered without gaps, with the conditions other parts rely on, every hook and text in place.</summary>
public class TutorialContentTests
{
    private static readonly string Root = RepositoryResources();

    /// <summary>Hooks the shipped city has nothing for: no sand quarry in Texas, a market that opens at level 4 with no rescue mission, a warehouse without lines.</summary>
    private static readonly string[] Unbound =
    {
        "tutorial_openSandQuarry", "tutorial_openWaltmark", "tutorial_panToWaltmark", "tutorial_completeWaltmartMission",
        "tutorial_showWaltmarkFinger", "tutorial_openFactory",
    };

    private static T Read<T>(string path) => JsonSerializer.Deserialize<T>(File.ReadAllText(Path.Combine(Root, path)), Resources.JsonOptions)!;

    private static List<TutorialStep> Steps => Read<TutorialStepsTable>("tutorial/tutorialSteps.json").tutorialSteps;

    private static TutorialProfilesTable Screens => Read<TutorialProfilesTable>("tutorial/tutorialProfiles.json");

    [Fact]
    public void The_steps_run_from_1_without_gaps_with_the_conditions_the_game_relies_on()
    {
        List<TutorialStep> steps = Steps;
        int last = steps.Max(s => s.step);

        Assert.Equal(Enumerable.Range(1, last), steps.Select(s => s.step).Order());
        Assert.True(last > 41);
        Assert.Equal(new[] { 8, 20, 25, 26, 27, 33, 37 }, steps.Where(s => s.closeStepExplicitly).Select(s => s.step).Order());
        Assert.Equal(new[] { 14, 15, 18, 22, 29, 30, 31, 39, 41 }, steps.Where(s => s.hasPrerequsite).Select(s => s.step).Order());
        // The fragment pack's tutorial draw, the garage's owned-only step and the gift pack's collect.
        Assert.Contains("tutorial_freeFrag", Screen(37).startEvents);
        Assert.Contains("VehiclesPage", Screen(33).point!.widget);
        Assert.Equal(FragPurchaseStep, 37);
        Assert.Equal(VehiclesPageUIController.TutorialOwnedOnlyStep, 33);
    }

    /// <summary>
    /// Steps whose prerequisite comes with time alone, with no page to open: no page on screen (14), the house the builder
    /// of step 10 is building (15), the house's next mission (29), the cows on their way (30). Every other step that waits
    /// needs the player to work the city (the tax office's missions, a level, a map), so it may refuse neither building
    /// pages nor a free camera while it waits; the flags are read from the stored step whether or not it is open.
    /// </summary>
    private static readonly int[] WaitsForTimeAlone = { 14, 15, 29, 30 };

    [Fact]
    public void A_step_waiting_for_its_prerequisite_refuses_nothing_the_player_needs_to_meet_it()
    {
        List<TutorialStep> waiting = Steps.Where(s => s.hasPrerequsite).ToList();

        Assert.All(WaitsForTimeAlone, step => Assert.Contains(waiting, s => s.step == step));
        Assert.All(waiting.Where(s => !WaitsForTimeAlone.Contains(s.step)), s =>
        {
            Assert.False(s.ignoreBuildingInspect, $"step {s.step} refuses building pages while it waits");
            Assert.False(s.keepCamFocus, $"step {s.step} holds the camera while it waits");
        });
    }

    private const int FragPurchaseStep = Features.Shop.FragPurchaseController.TutorialFragsStep;

    private static TutorialProfile Screen(int step) => Screens.list_tutorialProfile.Single(p => p.step == step);

    [Fact]
    public void Every_step_has_one_screen_whose_events_the_game_knows_and_whose_texts_every_language_has()
    {
        TutorialProfilesTable screens = Screens;
        Assert.Equal(Steps.Select(s => s.step).Order(), screens.list_tutorialProfile.Select(p => p.step).Order());
        Assert.Equal(3, screens.freeVehicles.Count);
        string[] templates = { TutorialUIController.MessagePopup, TutorialUIController.HandPopup, TutorialOverlayView.NextPopup };
        var languages = new[] { "en", "de", "fr" }.ToDictionary(c => c, c => Read<Dictionary<string, Dictionary<string, string>>>("localization/" + c + ".json")["localization_string"]);
        HashSet<int> closedByChecker = Steps.Where(s => s.closeStepExplicitly).Select(s => s.step).ToHashSet();
        foreach (TutorialProfile p in screens.list_tutorialProfile)
        {
            if (string.IsNullOrEmpty(p.popupName))
            {
                // A step without a screen only waits for its checker.
                Assert.Contains(p.step, closedByChecker);
                continue;
            }
            Assert.Contains(p.popupName, templates);
            Assert.All(p.startEvents.Concat(p.callEvents), e => Assert.True(TutorialHooks.Knows(e), $"step {p.step}: {e}"));
            Assert.Equal(p.popupName == TutorialUIController.HandPopup, p.point != null);
            foreach (string? key in new[] { p.text, p.title, p.button, p.button2, p.text2, string.IsNullOrEmpty(p.pinnedHint) ? null : p.pinnedHint })
            {
                if (key != null)
                {
                    Assert.All(languages, l => Assert.True(l.Value.ContainsKey(key), $"{l.Key} lacks {key} (step {p.step})"));
                }
            }
        }
        Assert.All(screens.freeVehicles, id => Assert.True(File.Exists(Path.Combine(Root, "profiles/vehicles/" + id + ".json")), id));
    }

    [Fact]
    public void Every_tutorial_hook_of_the_pages_and_the_main_screen_is_bound_to_a_step()
    {
        Type[] owners =
        {
            typeof(UIController), typeof(MissionPageUIController), typeof(MapPageUIController), typeof(FactoryPageUIController),
            typeof(ShopUIController), typeof(VehiclePopupInfoController), typeof(VehiclesPageUIController),
        };
        string[] general = { "tutorial_openBuilding", "tutorial_openFactoryOf", "tutorial_panTo", "tutorial_showFinger" };
        List<string> hooks = owners.SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            .Select(m => m.Name).Where(n => n.StartsWith("tutorial_", StringComparison.Ordinal) && !general.Contains(n)).Distinct().ToList();
        HashSet<string> bound = Screens.list_tutorialProfile.SelectMany(p => p.startEvents.Concat(p.callEvents)).Select(e => e.Split(':')[0]).ToHashSet();

        Assert.Equal(27, hooks.Count);
        Assert.DoesNotContain(hooks, h => !bound.Contains(h) && !Unbound.Contains(h));
        Assert.All(Unbound, h => Assert.Contains(h, hooks));
    }

    private static string RepositoryResources()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pelmora.sln")))
            {
                return Path.Combine(dir.FullName, "resources");
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "resources");
    }
}
