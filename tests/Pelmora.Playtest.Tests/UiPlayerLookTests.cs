using Pelmora.Engine.Rendering;

namespace Pelmora.Playtest.Tests;

/// <summary>A window that draws nothing: it hands back the names of the pictures the player asked for.</summary>
internal sealed class NamesOnlyWindow : IShotWindow
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "pelmora-look-names");

    public List<string> Kinds { get; } = new();

    public void Open()
    {
    }

    public void Draw() => Kinds.AddRange(ScreenCapture.TakePending().Select(Path.GetFileNameWithoutExtension)!);

    public void Dispose()
    {
    }
}

public class UiPlayerLookTests
{
    private static string Resources()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "resources");
            if (Directory.Exists(Path.Combine(candidate, "profiles")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("no resources folder above " + AppContext.BaseDirectory);
    }

    /// <summary>What the first morning with the tutorial on lets the player reach only by tapping what the screen shows.</summary>
    public static readonly string[] FirstMorning =
    {
        "CityScreen", "LevelInfo", "CodeScreen", "uiPopup_dailyAdsMission", "RewardedAd", "uiPopup_eventMission",
        "uiPopup_storageInfo", "uiPopup_drawVehicleInfo", "uiPopup_drawFragmentInfo", "uiPopup_redirectProduct",
        "uiPopup_doubleBtn", "uiPopup_promotion", "StoreDialog",
    };

    [Fact]
    public void After_the_guide_lets_go_the_player_opens_the_screens_the_first_tour_could_not_reach_and_closes_each_again()
    {
        var window = new NamesOnlyWindow();
        UiPlaytestResult result = new UiPlaytest(1, 1, Resources(), null, activeHours: 3, window: window).Run();

        Assert.Null(result.Failure);
        Assert.Equal(0, result.Play.StuckMinutes);
        Assert.Empty(FirstMorning.Except(window.Kinds));
        // Every kind is pictured once, at its first sight.
        Assert.Equal(window.Kinds.Count, window.Kinds.Distinct().Count());
    }
}
