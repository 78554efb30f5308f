namespace Pelmora.Game.Features.Tutorial;

/// <summary>
/// The tutorial overlay: one popup per step over the dimmed city. Until the overlay is built no step popup ever
/// opens; other features already ask it whether one is showing.
/// </summary>
public static class TutorialUIController
{
    /// <summary>True while a tutorial popup is open on screen.</summary>
    public static bool isOpened() => false;
}
