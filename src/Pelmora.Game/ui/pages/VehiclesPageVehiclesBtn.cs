using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;
using Pelmora.Engine.Tweens;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.UI.Pages;

/// <summary>One tab of the vehicles page: a vehicle kind (or all), its icon and its selection highlight.</summary>
public sealed class VehiclesPageTypeBtn : Component
{
    public VehiclesPageType type;
    public UIButton button = null!;
    public UIImage img_type = null!;
    public UIPanel img_state = null!;

    /// <summary>Selected tabs show their icon in full on a lit highlight; the others a faded one (a picture, not a black blot).</summary>
    public void activeBtn(bool b)
    {
        img_type.Tint = b ? Color.White : UITheme.FadedIcon;
        Engine.Tweens.Tween.Kill(img_state);
        img_state.FadeTo(b ? 1f : 0f, 0.5f).SetUnscaled();
    }

    public void ui_clickedVehiclesPage_typeBtn() => VehiclesPageUIController.Instance?.clickedTypeBtn(type);
}

/// <summary>
/// A card of the vehicles page: an owned copy (its level's values, an upgrade mark when it can rise now) or a model
/// not owned yet (level-1 values, dimmed). Background, bottom bar and stars follow the rank. A tap opens the info popup.
/// </summary>
public sealed class VehiclesPageVehiclesBtn : Component
{
    public static readonly Vector2 CardSize = new(262f, 150f);

    public UIButton root = null!;
    public UIImage img_vehicles = null!;
    public UIPanel img_bg = null!;
    public UIPanel img_botBar = null!;
    public UIPanel img_upgrade = null!;
    public UILabel tmp_cap = null!;
    public UILabel tmp_speedup = null!;
    public UIElement go_slot = null!;
    public UIElement go_speedup = null!;
    public UILabel tmp_name = null!;

    /// <summary>Bottom bar colour by rank.</summary>
    public Color c_n = UITheme.RankN, c_r = UITheme.RankR, c_sr = UITheme.RankSR;

    /// <summary>Card face by rank (a light shade of the rank's colour).</summary>
    public Color spr_n = new(236, 242, 230), spr_r = new(226, 236, 252), spr_sr = new(242, 230, 250);

    public List<UIImage> list_star = new();

    /// <summary>Tint of an owned and a not-owned card's face and icon.</summary>
    public Color c_owned = Color.White, c_notOwned = new(150, 150, 150);

    public VehicleProfile? profile;
    public VehicleData? vData;
    public SubVehicleData? subVData;
    public VehicleLevelProfile? currentLevelProfile;
    public bool _owned;

    private Color _face = new(236, 242, 230);

    /// <summary>Builds a card under <paramref name="parent"/>.</summary>
    public static VehiclesPageVehiclesBtn Create(UIElement parent, string name)
    {
        UIButton root = UIElement.Create<UIButton>(name, parent);
        root.SizeDelta = CardSize;
        UIKit.Style(root, ButtonStyle.Neutral);
        root.CornerRadius = UITheme.Radius;
        VehiclesPageVehiclesBtn card = root.GameObject.AddComponent<VehiclesPageVehiclesBtn>();
        card.root = root;
        card.build();
        root.AddListener(card.clicked);
        return card;
    }

    private void build()
    {
        // The face is the button itself, so hover and press show on the whole card.
        img_bg = root;
        img_botBar = UIPanel.Create(root, "BotBar", c_n);
        img_botBar.BlocksPointer = false;
        img_botBar.CornerRadius = UITheme.SmallRadius;
        VehiclesPageUIController.At(img_botBar, 6f, CardSize.Y - 16f, CardSize.X - 12f, 10f);

        img_vehicles = UIKit.Icon(root, "Icon", null, 96f);
        VehiclesPageUIController.At(img_vehicles, 8f, 34f, 100f, 96f);

        tmp_name = UIKit.Text(root, "Name", string.Empty, UITheme.SmallSize + 1f, bold: true);
        tmp_name.Alignment = TextAlign.Left;
        tmp_name.Wrap = false;
        VehiclesPageUIController.At(tmp_name, 12f, 6f, CardSize.X - 70f, 26f);

        for (int i = 0; i < 2; i++)
        {
            UIImage star = UIKit.Icon(root, "Star" + (i + 1).ToString(CultureInfo.InvariantCulture), "ui_star", 22f);
            VehiclesPageUIController.At(star, CardSize.X - 54f + i * 24f, 6f, 22f, 22f);
            list_star.Add(star);
        }

        go_slot = Block("Capacity", "spr_storage", 40f, out tmp_cap);
        go_speedup = Block("Speed", "spr_speedup", 84f, out tmp_speedup);

        img_upgrade = UIPanel.Create(root, "UpgradeMark", UITheme.Positive);
        img_upgrade.BlocksPointer = false;
        img_upgrade.CornerRadius = 15f;
        VehiclesPageUIController.At(img_upgrade, CardSize.X - 40f, CardSize.Y - 54f, 30f, 30f);
        UIImage plus = UIKit.Icon(img_upgrade, "Plus", "ui_plus", 24f);
        plus.Stretch();
        plus.SizeDelta = new Vector2(-6f, -6f);
        img_upgrade.Visible = false;
    }

    private UIElement Block(string name, string icon, float y, out UILabel text)
    {
        UIIconCount block = UIKit.IconCount(root, name, icon, string.Empty, new Vector2(140f, 34f));
        VehiclesPageUIController.At(block.Root, 112f, y, 140f, 34f);
        block.Count.FontSize = UITheme.BodySize;
        text = block.Count;
        return block.Root;
    }

    /// <summary>Fills the card with an owned copy.</summary>
    public void updateVehicleSubData(SubVehicleData data)
    {
        VehiclesController vehicles = VehiclesController.Instance!;
        _owned = true;
        vData = null;
        subVData = data;
        profile = vehicles.getVehicleProfileBySubID(data.subID);
        currentLevelProfile = vehicles.getSubVehicleLevelProfile(data.subID);
        updateInfo();
    }

    /// <summary>Fills the card with a model not owned yet, at level 1.</summary>
    public void updateVehicleData(VehicleData data)
    {
        VehiclesController vehicles = VehiclesController.Instance!;
        _owned = false;
        subVData = null;
        vData = data;
        profile = vehicles.getVehicleProfile(data.vehicleID);
        currentLevelProfile = vehicles.getVehicleLevelProfile(data.vehicleID, 1);
        updateInfo();
    }

    public void updateInfo()
    {
        if (profile == null)
        {
            return;
        }
        int stars = profile.rank switch
        {
            VehicleRank.SR => 2,
            VehicleRank.R => 1,
            _ => 0,
        };
        switch (profile.rank)
        {
            case VehicleRank.SR:
                _face = spr_sr;
                img_botBar.FillColor = c_sr;
                break;
            case VehicleRank.R:
                _face = spr_r;
                img_botBar.FillColor = c_r;
                break;
            case VehicleRank.N:
                _face = spr_n;
                img_botBar.FillColor = c_n;
                break;
        }
        Color tint = _owned ? c_owned : c_notOwned;
        paintFace(MultiplyColor(_face, tint));
        img_vehicles.Tint = tint;
        if (_owned)
        {
            canUpgradeChecking();
        }
        else
        {
            img_upgrade.Visible = false;
        }
        tmp_name.LocalizationKey = profile.ID;
        if (list_star.Count < stars)
        {
            foreach (UIImage _ in list_star)
            {
                Log.Warning("Error - wont show more star than 2");
            }
        }
        else
        {
            for (int i = 0; i < list_star.Count; i++)
            {
                list_star[i].Visible = i < stars;
            }
        }
        updateStatBlocks();
        img_vehicles.Sprite = string.IsNullOrEmpty(profile.icon) ? null : profile.icon;
        img_vehicles.Visible = !string.IsNullOrEmpty(profile.icon);
    }

    private void updateStatBlocks()
    {
        if (profile == null || currentLevelProfile == null)
        {
            return;
        }
        switch (profile.type)
        {
            case VehicleType.Rescue:
            case VehicleType.Engineering_Construction:
                go_slot.Visible = false;
                go_speedup.Visible = true;
                tmp_speedup.Text = SpeedText(currentLevelProfile.speedUp);
                // A single block sits where the capacity block would.
                go_speedup.AnchoredPosition = new Vector2(112f, 40f);
                break;
            case VehicleType.Engineering_MultiPurpose:
                go_slot.Visible = true;
                go_speedup.Visible = true;
                tmp_cap.Text = capacityText();
                tmp_speedup.Text = SpeedText(currentLevelProfile.speedUp);
                go_speedup.AnchoredPosition = new Vector2(112f, 84f);
                break;
            case VehicleType.Enginnering_Carriage:
            case VehicleType.Farm_MultiPurpose:
            case VehicleType.Farm_Animal:
            case VehicleType.Farm_Plant:
            case VehicleType.CargoTruck:
                go_slot.Visible = true;
                go_speedup.Visible = false;
                tmp_cap.Text = capacityText();
                break;
        }
    }

    // The capacity now over the capacity at the top level of the rank.
    private string capacityText()
    {
        VehiclesController vehicles = VehiclesController.Instance!;
        int top = vehicles.maxLv.TryGetValue(profile!.rank, out int lv) ? lv : currentLevelProfile!.lv;
        int topCapacity = vehicles.getVehicleLevelProfile(profile.ID, top).capacity;
        return currentLevelProfile!.capacity.ToString(CultureInfo.InvariantCulture) + "/" + topCapacity.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A speed bonus as a percentage: 0.05 gives "5%".</summary>
    public static string SpeedText(float speedUp) => (speedUp * 100f).ToString("0.#", CultureInfo.InvariantCulture) + "%";

    /// <summary>Shows the upgrade mark exactly when the copy's level can rise and coins and fragments cover its cost.</summary>
    public void canUpgradeChecking()
    {
        if (currentLevelProfile == null || subVData == null)
        {
            return;
        }
        img_upgrade.Visible = VehiclesController.Instance?.hasEnoughCurrencyToUpgrade(subVData.subID) ?? false;
    }

    /// <summary>During the tutorial's step 33 only owned cards answer a tap.</summary>
    public void clicked()
    {
        if (!_owned && TutorialController.Instance?.getCurrentStep() == VehiclesPageUIController.TutorialOwnedOnlyStep)
        {
            return;
        }
        VehiclesPageUIController.Instance?.clickedVehicleBtn(vData, subVData);
    }

    /// <summary>The card's face colour now (rank face times the owned or not-owned tint).</summary>
    public Color faceColor => img_bg.FillColor;

    private void paintFace(Color c)
    {
        root.FillColor = c;
        root.HoverColor = UITheme.Shade(c, 1.08f);
        root.PressedColor = UITheme.Shade(c, 0.9f);
    }

    public static Color MultiplyColor(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
