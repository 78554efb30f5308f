using Pelmora.Desktop;
using Pelmora.Engine.Application;
using Pelmora.Game.Services.Localization;
using Pelmora.Game.Tests.Services.Local;

namespace Pelmora.Game.Tests.UI.Layout;

/// <summary>
/// Every page, popup and overlay of the game, opened as a player meets it, at the two window sizes and in every
/// shipped language: texts fit and do not overlap, nothing lies off screen, every icon is a picture, and opening them
/// throws nothing.
/// </summary>
public class LayoutAuditTests
{
    public static TheoryData<int, int, int> Sizes => new()
    {
        { 1280, 720, 1 },
        { 1920, 1080, 1 },
        { 1280, 720, 0 },
        { 1280, 720, 2 },
    };

    // A screen that threw, or a popup template that failed to build or is missing; the game's other errors report
    // operations it refused (the way the game logs them), not a screen that went wrong.
    private static bool ScreenFault(string error) =>
        error.Contains("Exception", StringComparison.Ordinal) || error.StartsWith("Popup template", StringComparison.Ordinal)
        || error.StartsWith("The screen ", StringComparison.Ordinal);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_screen_fits_the_window_with_readable_texts_and_real_pictures(int width, int height, int locale)
    {
        FontMetrics? metrics = FontMetrics.ForDesktopFont();
        Assert.True(metrics != null, "The desktop font (DejaVu Sans, package fonts-dejavu-core) is needed to measure texts.");
        var audit = new LayoutAudit(metrics, ShippedTables.ResourcesDir);
        // Each problem once, with the screens it was seen on (a fault of the city screen shows under every popup).
        var problems = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        using var tour = new ScreenTour(width, height, locale);
        tour.Run((screen, errors) =>
        {
            foreach (string problem in audit.Check(emptySlots: screen.StartsWith(ScreenTour.BareTemplate, StringComparison.Ordinal)).Concat(errors.Where(ScreenFault).Select(e => "the game logged an error: " + e)))
            {
                if (!problems.TryGetValue(problem, out List<string>? screens))
                {
                    problems[problem] = screens = new List<string>();
                }
                if (!screens.Contains(screen))
                {
                    screens.Add(screen);
                }
            }
        });
        string language = LocalizationSettings.AvailableLocales[locale].Code;
        Assert.True(problems.Count == 0, $"{problems.Count} layout problems at {width}x{height} in \"{language}\":\n" + string.Join("\n",
            problems.Select(p => $"{p.Key}  [on {string.Join(", ", p.Value.Take(4))}{(p.Value.Count > 4 ? $" and {p.Value.Count - 4} more" : string.Empty)}]")));
    }
}
