using Pelmora.Game.Data;

namespace Pelmora.Game.Features.Tutorial;

/// <summary>One step of the tutorial as designed: its conditions and its camera moves.</summary>
public sealed class TutorialStep
{
    public int step;

    /// <summary>The step starts only when its prerequisite checker passes.</summary>
    public bool hasPrerequsite;

    /// <summary>The step is closed by its close checker.</summary>
    public bool closeStepExplicitly;

    /// <summary>Map of the camera move when the step starts; Common: no move.</summary>
    public MapType pan_start_mapType = MapType.Common;

    public BuildingType pan_start_buildingType = BuildingType.None;

    /// <summary>When not None, the camera follows the first vehicle collecting at this building instead.</summary>
    public BuildingType pan_start_firstVehicle = BuildingType.None;

    /// <summary>Map of the camera move when the step closes; Common: no move.</summary>
    public MapType pan_done_mapType = MapType.Common;

    public BuildingType pan_done_buildingType = BuildingType.None;

    /// <summary>During the step a camera follow can't be cancelled.</summary>
    public bool keepCamFocus;

    /// <summary>During the step a tapped building is not inspected.</summary>
    public bool ignoreBuildingInspect;

    /// <summary>
    /// What the step's checker looks at, where this game's city differs from the checker's usual subject: a map,
    /// a building, a product, a manufacturing line and an amount. Unset fields keep the checker's own subject.
    /// </summary>
    public TutorialCheckTarget? check;
}

/// <summary>The subject a checker reads; every field is optional.</summary>
public sealed class TutorialCheckTarget
{
    public MapType? map;

    public BuildingType? building;

    public ProductType? product;

    public ManufactureType? line;

    public int? amount;

    public BuildingMissionType? missionType;
}

/// <summary>Where a step's pointing hand points: a widget by its path, or a building of the city.</summary>
public sealed class TutorialPoint
{
    /// <summary>The widget's path in the UI tree ("UIRoot/Views/MainView/TopBar/Shop"); a trailing "*" takes the first shown widget whose path starts so.</summary>
    public string? widget;

    public MapType map = MapType.Common;

    public BuildingType building = BuildingType.None;
}

/// <summary>The screen of one step: its popup, the events it runs and the main screen's pinned hint.</summary>
public sealed class TutorialProfile
{
    public int step;

    /// <summary>The popup template of the step ("uiPopup_tutorial": a message; "uiPopup_tutorialHand": a hint beside a pointing hand).</summary>
    public string popupName = TutorialUIController.MessagePopup;

    /// <summary>The step is reported done only once the popup's hide animation has finished.</summary>
    public bool callNextWhenClosed;

    /// <summary>Closing the popup reports the step as done.</summary>
    public bool sendCloseEvent = true;

    /// <summary>Run when the popup's show animation starts (hook names, see <see cref="TutorialHooks"/>).</summary>
    public List<string> startEvents = new();

    /// <summary>Run when the popup's first button (or the tap under the hand) is pressed.</summary>
    public List<string> callEvents = new();

    /// <summary>Localization entry of the main screen's pinned hint; empty: no hint.</summary>
    public string pinnedHint = string.Empty;

    /// <summary>The event the pinned hint's button sends (with the step number after it); none: the button is off.</summary>
    public string? pinnedHintsEvents;

    public string? spr_icon;

    /// <summary>Localization entries of the popup's title and message.</summary>
    public string? title;

    public string text = string.Empty;

    /// <summary>Localization entry of the popup's button; none: the step is done by a tap under the hand or by its checker.</summary>
    public string? button;

    /// <summary>A first button that only reveals a second one (its label), which then closes the step.</summary>
    public string? button2;

    /// <summary>The second page of text the revealing button brings in with the second button.</summary>
    public string? text2;

    /// <summary>Where the hand points; none: no hand.</summary>
    public TutorialPoint? point;

    /// <summary>The tap under the hand also presses the widget it points at (when the step runs no event of its own).</summary>
    public bool pressPointed = true;

    /// <summary>Pressing the first button (or the tap under the hand) closes the popup; off for steps that wait for their checker.</summary>
    public bool closeOnPress = true;
}

public sealed class TutorialStepsTable
{
    public List<TutorialStep> tutorialSteps = new();
}

public sealed class TutorialProfilesTable
{
    public List<TutorialProfile> list_tutorialProfile = new();

    /// <summary>The three vehicles the shop's tutorial gifts grant (vehicle IDs); none: the shop keeps its own.</summary>
    public List<string> freeVehicles = new();

    /// <summary>The product of the factory page's guided first order; none: the page keeps its own.</summary>
    public ProductType? factoryProduct;
}
