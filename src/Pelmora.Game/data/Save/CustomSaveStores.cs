namespace Pelmora.Game.Data.Save;

// The keyed row stores of the features, one entry each.

/// <summary>Keyed store "__DAS" of the daily ad ladder: "Main" (value_date, value_int, value_text).</summary>
public sealed class DailyAdsSave : CustomSaveController
{
    public static readonly string _SavePath = "__DAS";

    private static DailyAdsSave? _Instance;

    static DailyAdsSave()
    {
        SaveLayerRuntime.OnReset(() => _Instance = null);
    }

    /// <summary>The store, loaded on first use.</summary>
    public static DailyAdsSave Instance => _Instance ?? CreateInstance(ref _Instance);

    public override string getSavePath() => _SavePath;

    /// <summary>Deletes the entry and empties the loaded rows, so none is written back.</summary>
    public static void DeleteSave()
    {
        XMLSerializer.DeleteFile(_SavePath);
        ClearLoaded(_Instance);
    }
}

/// <summary>Keyed store "__DSS" of the daily shop: "DailyShopSave" (value_date, value_float, value_int, value_bool) and "DSS_F_" + category (value_bool).</summary>
public sealed class DailyShopSave : CustomSaveController
{
    public static readonly string _SavePath = "__DSS";

    private static DailyShopSave? _Instance;

    static DailyShopSave()
    {
        SaveLayerRuntime.OnReset(() => _Instance = null);
    }

    /// <summary>The store, loaded on first use.</summary>
    public static DailyShopSave Instance => _Instance ?? CreateInstance(ref _Instance);

    public override string getSavePath() => _SavePath;

    /// <summary>Deletes the entry and empties the loaded rows, so none is written back.</summary>
    public static void DeleteSave()
    {
        XMLSerializer.DeleteFile(_SavePath);
        ClearLoaded(_Instance);
    }
}

/// <summary>Keyed store "__EMS" of the event mission: "Main" (value_date, value_int, value_bool, value_float, value_text).</summary>
public sealed class EventMissionSave : CustomSaveController
{
    public static readonly string _SavePath = "__EMS";

    private static EventMissionSave? _Instance;

    static EventMissionSave()
    {
        SaveLayerRuntime.OnReset(() => _Instance = null);
    }

    /// <summary>The store, loaded on first use.</summary>
    public static EventMissionSave Instance => _Instance ?? CreateInstance(ref _Instance);

    public override string getSavePath() => _SavePath;

    /// <summary>Deletes the entry and empties the loaded rows, so none is written back.</summary>
    public static void DeleteSave()
    {
        XMLSerializer.DeleteFile(_SavePath);
        ClearLoaded(_Instance);
    }
}

/// <summary>Keyed store "__IS" of the interstitial pacing: "Main" (value_date, value_int, values_int) and "inter_" + n per interstitial (value_date, value_float, value_int).</summary>
public sealed class InterstitialSave : CustomSaveController
{
    public static readonly string _SavePath = "__IS";

    private static InterstitialSave? _Instance;

    static InterstitialSave()
    {
        SaveLayerRuntime.OnReset(() => _Instance = null);
    }

    /// <summary>The store, loaded on first use.</summary>
    public static InterstitialSave Instance => _Instance ?? CreateInstance(ref _Instance);

    public override string getSavePath() => _SavePath;

    /// <summary>Deletes the entry and empties the loaded rows, so none is written back.</summary>
    public static void DeleteSave()
    {
        XMLSerializer.DeleteFile(_SavePath);
        ClearLoaded(_Instance);
    }
}

/// <summary>Keyed store "__PIS" of the promotional offers: "Main" (value_bool, value_date, value_text) and one row per offer's Android product ID (value_bool, value_date, value_int).</summary>
public sealed class PromotionalIAPSave : CustomSaveController
{
    public static readonly string _SavePath = "__PIS";

    private static PromotionalIAPSave? _Instance;

    static PromotionalIAPSave()
    {
        SaveLayerRuntime.OnReset(() => _Instance = null);
    }

    /// <summary>The store, loaded on first use.</summary>
    public static PromotionalIAPSave Instance => _Instance ?? CreateInstance(ref _Instance);

    public override string getSavePath() => _SavePath;

    /// <summary>Deletes the entry and empties the loaded rows, so none is written back.</summary>
    public static void DeleteSave()
    {
        XMLSerializer.DeleteFile(_SavePath);
        ClearLoaded(_Instance);
    }
}

/// <summary>Keyed store "__RS" of the rating prompt: "Main" (value_text).</summary>
public sealed class RatingSave : CustomSaveController
{
    public static readonly string _SavePath = "__RS";

    private static RatingSave? _Instance;

    static RatingSave()
    {
        SaveLayerRuntime.OnReset(() => _Instance = null);
    }

    /// <summary>The store, loaded on first use.</summary>
    public static RatingSave Instance => _Instance ?? CreateInstance(ref _Instance);

    public override string getSavePath() => _SavePath;

    /// <summary>Deletes the entry and empties the loaded rows, so none is written back.</summary>
    public static void DeleteSave()
    {
        XMLSerializer.DeleteFile(_SavePath);
        ClearLoaded(_Instance);
    }
}

/// <summary>Keyed store "_TS" of the tutorial: "Main" (value_int the step, value_float the last reported step).</summary>
public sealed class TutorialSave : CustomSaveController
{
    public static readonly string _SavePath = "_TS";

    private static TutorialSave? _Instance;

    static TutorialSave()
    {
        SaveLayerRuntime.OnReset(() => _Instance = null);
    }

    /// <summary>The store, loaded on first use.</summary>
    public static TutorialSave Instance => _Instance ?? CreateInstance(ref _Instance);

    public override string getSavePath() => _SavePath;

    /// <summary>Deletes the entry and empties the loaded rows, so none is written back.</summary>
    public static void DeleteSave()
    {
        XMLSerializer.DeleteFile(_SavePath);
        ClearLoaded(_Instance);
    }
}

/// <summary>Keyed store "__DRS" of the daily rewards: "Main" (value_int the reward day, value_date).</summary>
public sealed class DailyRewardsSave : CustomSaveController
{
    public static readonly string _SavePath = "__DRS";

    private static DailyRewardsSave? _Instance;

    static DailyRewardsSave()
    {
        SaveLayerRuntime.OnReset(() => _Instance = null);
    }

    /// <summary>The store, loaded on first use.</summary>
    public static DailyRewardsSave Instance => _Instance ?? CreateInstance(ref _Instance);

    public override string getSavePath() => _SavePath;

    /// <summary>Deletes the entry and empties the loaded rows, so none is written back.</summary>
    public static void DeleteSave()
    {
        XMLSerializer.DeleteFile(_SavePath);
        ClearLoaded(_Instance);
    }
}

/// <summary>Keyed store "__DLS" of the used codes: one row per claimed link text, the text being the row ID (value_date).</summary>
public sealed class DeepLinkSave : CustomSaveController
{
    public static readonly string _SavePath = "__DLS";

    private static DeepLinkSave? _Instance;

    static DeepLinkSave()
    {
        SaveLayerRuntime.OnReset(() => _Instance = null);
    }

    /// <summary>The store, loaded on first use.</summary>
    public static DeepLinkSave Instance => _Instance ?? CreateInstance(ref _Instance);

    public override string getSavePath() => _SavePath;

    /// <summary>Deletes the entry and empties the loaded rows, so none is written back.</summary>
    public static void DeleteSave()
    {
        XMLSerializer.DeleteFile(_SavePath);
        ClearLoaded(_Instance);
    }
}

/// <summary>Keyed store "__FS" of the spare-part fragments: one row per fragment ID, type "frag" (value_int the owned count).</summary>
public sealed class FragmentSave : CustomSaveController
{
    public static readonly string _SavePath = "__FS";

    private static FragmentSave? _Instance;

    static FragmentSave()
    {
        SaveLayerRuntime.OnReset(() => _Instance = null);
    }

    /// <summary>The store, loaded on first use.</summary>
    public static FragmentSave Instance => _Instance ?? CreateInstance(ref _Instance);

    public override string getSavePath() => _SavePath;

    /// <summary>Deletes the entry and empties the loaded rows, so none is written back.</summary>
    public static void DeleteSave()
    {
        XMLSerializer.DeleteFile(_SavePath);
        ClearLoaded(_Instance);
    }
}

/// <summary>Keyed store "__IAS" of the store purchases: "Main" (value_int) and "IAP_" + n per purchase (value_date).</summary>
public sealed class IAPSave : CustomSaveController
{
    public static readonly string _SavePath = "__IAS";

    private static IAPSave? _Instance;

    static IAPSave()
    {
        SaveLayerRuntime.OnReset(() => _Instance = null);
    }

    /// <summary>The store, loaded on first use.</summary>
    public static IAPSave Instance => _Instance ?? CreateInstance(ref _Instance);

    public override string getSavePath() => _SavePath;

    /// <summary>Deletes the entry and empties the loaded rows, so none is written back.</summary>
    public static void DeleteSave()
    {
        XMLSerializer.DeleteFile(_SavePath);
        ClearLoaded(_Instance);
    }
}
