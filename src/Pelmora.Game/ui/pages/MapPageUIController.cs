/*
 * Builds and runs the page on which the player picks one of three maps. Awake claims the
 * singleton, makes the page and its buttons once and ties the view's show and hide to
 * takeEvent_openPage and takeEvent_closePage. Opening redraws the buttons from MapsController and
 * sets _opened. A click goes through clicked, which checks _opened and the lock again, asks
 * UIController to load a different map and then sends the close event. The buttons hold no game
 * state beyond their MapType.
 */
using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.UI.Frame;
using Pelmora.Game.World.Maps;
using static Pelmora.Game.UI.Pages.MissionPageUIController;

namespace Pelmora.Game.UI.Pages;

/// <summary>One map button of the map page.</summary>
public sealed class MapPageUIBtn
{
    public const float Width = 300f;
    public const float Height = 380f;

    public MapType mapType;
    public UIButton uiButton = null!;
    public UILabel tmp_location = null!;
    public UILabel tmp_unlockBy = null!;
    public UIElement go_currentPosition = null!;

    /// <summary>
    /// The click handler captures the map argument, not btn.mapType, so writing to mapType later
    /// changes what draw shows but not what a click chooses.
    /// </summary>
    public static MapPageUIBtn Create(UIElement parent, MapType map, Action<MapType> clicked)
    {
        var btn = new MapPageUIBtn { mapType = map };
        UIButton b = UIKit.Button(parent, map.ToString(), string.Empty, new Vector2(Width, Height), ButtonStyle.Primary);
        b.Label!.Visible = false;
        btn.uiButton = b;
        // (300 - 180) / 2 = 60, so the picture runs from x 60 to 240 and sits centred. It lets the
        // pointer through so that a press on it still reaches the button.
        UIImage picture = At(UIKit.Icon(b, "Picture", "ui_map", 180f), (Width - 180f) / 2f, 40f, 180f, 180f);
        picture.BlocksPointer = false;
        btn.tmp_location = At(UIKit.KeyText(b, "Location", map.ToString(), UITheme.TitleSize, UITheme.TextLight, bold: true), UITheme.SpaceS, 236f, Width - 2f * UITheme.SpaceS, 40f);
        btn.tmp_location.Wrap = false;
        btn.tmp_unlockBy = At(UIKit.KeyText(b, "UnlockBy", "unlockAtLevel", UITheme.BodySize, UITheme.TextLight), UITheme.SpaceS, 290f, Width - 2f * UITheme.SpaceS, 60f);
        UIPanel here = At(UIKit.Panel(b, "CurrentPosition", new Vector2(180f, 36f), UITheme.Positive, shadow: false), (Width - 180f) / 2f, 300f, 180f, 36f);
        here.CornerRadius = 18f;
        here.BlocksPointer = false;
        UILabel hereText = UIKit.KeyText(here, "Text", "youAreHere", UITheme.SmallSize, UITheme.TextLight, bold: true);
        hereText.Stretch();
        btn.go_currentPosition = here;
        b.AddListener(() => clicked(map));
        return btn;
    }

    /// <summary>Redraws the button: open maps can be chosen, a locked one shows its unlock level, the current one its mark.</summary>
    public void draw(MapsController maps)
    {
        bool unlocked = maps.isMapUnlocked(mapType);
        tmp_unlockBy.Visible = !unlocked;
        if (!unlocked)
        {
            tmp_unlockBy.SetVariable("value0", maps.getUnlockedLevel(mapType).ToString(CultureInfo.InvariantCulture));
        }
        uiButton.Interactable = unlocked;
        go_currentPosition.Visible = maps.currentMap?.type == mapType;
    }
}

/// <summary>The map page: one button per regional map; choosing another open map loads it, the current one only closes the page.</summary>
public sealed class MapPageUIController : SingletonController<MapPageUIController>
{
    public const string EventOpen = "event_mapPage";
    public const string EventClose = "event_clickedMapClose";
    public static readonly Vector2 WindowSize = new(1060f, 560f);

    protected override string? DuplicateText => "Duplicated map page ui controller";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    protected override bool RemovesDuplicate => false;

    public UIView view = null!;
    public UIWindow window = null!;
    public readonly List<MapPageUIBtn> list_btn = new();
    public bool _opened;

    protected override void Awake()
    {
        // A refused duplicate builds nothing: its view stays null and list_btn empty, which is why
        // OnDestroy tests view.
        if (!ClaimInstance())
        {
            return;
        }
        (view, window) = UIKit.Page("MapPage", "maps", EventOpen, EventClose, WindowSize);
        view.ShowStarted += _ => takeEvent_openPage();
        view.HideStarted += _ => takeEvent_closePage();
        float bodyW = WindowSize.X - 2f * UITheme.SpaceL;
        MapType[] maps = { MapType.TX, MapType.KS, MapType.MN };
        // Spreads what the buttons leave free over the gaps between them: a body 1000 wide would
        // leave 1000 - 900 = 100, so two gaps of 50 and buttons at x 0, 350 and 700. Needs at
        // least two maps, as the divisor is Length - 1.
        float gap = (bodyW - maps.Length * MapPageUIBtn.Width) / (maps.Length - 1);
        for (int i = 0; i < maps.Length; i++)
        {
            MapPageUIBtn btn = MapPageUIBtn.Create(window.Body, maps[i], clicked);
            At(btn.uiButton, i * (MapPageUIBtn.Width + gap), UITheme.SpaceM, MapPageUIBtn.Width, MapPageUIBtn.Height);
            list_btn.Add(btn);
        }
    }

    protected override void OnDestroy()
    {
        if (IsInstance && view != null && !view.IsDestroyed)
        {
            Engine.Scene.GameObject.Destroy(view.GameObject);
        }
        base.OnDestroy();
    }

    /// <summary>
    /// Locks and the current map are read for drawing only here, so a change while the page is open
    /// shows at the next opening. Without a MapsController the buttons keep their last look and the
    /// page still counts as opened.
    /// </summary>
    public void takeEvent_openPage()
    {
        if (MapsController.Instance is { } maps)
        {
            foreach (MapPageUIBtn btn in list_btn)
            {
                btn.draw(maps);
            }
        }
        _opened = true;
    }

    public void takeEvent_closePage() => _opened = false;

    public void clicked(MapType type)
    {
        MapsController? maps = MapsController.Instance;
        // tutorial_toKansas can call this without a button press, so the page must be known to be
        // open before anything is loaded.
        if (!_opened || maps == null)
        {
            return;
        }
        if (!maps.isMapUnlocked(type))
        {
            Log.Warning("Error - may not can click");
            return;
        }
        if (maps.currentMap?.type == type)
        {
            Log.Info("same map, close UI");
        }
        else
        {
            // The load is requested before the close event goes out; without a UIController
            // nothing is loaded and the page just closes.
            UIController.Instance?.loadMap(type);
        }
        ui_clicked_close();
    }

    public void ui_clicked_close()
    {
        Log.Info("UI clicked close");
        UIEvents.Send(EventClose);
    }

    public void tutorial_toKansas() => clicked(MapType.KS);
}
