namespace Pelmora.Game.Data.Save;

// The keyed row stores of the features, one entry each. Every store is the same keyed store under its own key;
// the keys are kept in one table (CustomSaveKeys), which the save wipe reads too.

/// <summary>
/// A feature's keyed row store: the entry <see cref="_SavePath"/>, loaded on first use of <see cref="Instance"/>
/// and forgotten between runs.
/// </summary>
public abstract class KeyedSaveStore<T> : CustomSaveController where T : KeyedSaveStore<T>, new()
{
    private static T? _Instance;

    static KeyedSaveStore()
    {
        SaveLayerRuntime.OnReset(() => _Instance = null);
    }

    /// <summary>The store's entry name, from <see cref="CustomSaveKeys"/>.</summary>
    public static string _SavePath { get; } = CustomSaveKeys.KeyOf(typeof(T));

    /// <summary>The store, loaded on first use.</summary>
    public static T Instance => _Instance ?? CreateInstance(ref _Instance);

    public override string getSavePath() => _SavePath;

    /// <summary>Deletes the entry and empties the loaded rows, so none is written back.</summary>
    public static void DeleteSave()
    {
        XMLSerializer.DeleteFile(_SavePath);
        ClearLoaded(_Instance);
    }
}

/// <summary>The entry names of the feature saves, each with the store that keeps it.</summary>
public static class CustomSaveKeys
{
    // In the order a save wipe deletes them. "__TPD" has no keyed store here; the wipe deletes it all the same.
    private static readonly (string Key, Type? Store)[] Table =
    {
        ("__TPD", null),
        ("__FS", typeof(FragmentSave)),
        ("__DRS", typeof(DailyRewardsSave)),
        ("__DLS", typeof(DeepLinkSave)),
        ("__DSS", typeof(DailyShopSave)),
        ("__RS", typeof(RatingSave)),
        ("_TS", typeof(TutorialSave)),
        ("__PIS", typeof(PromotionalIAPSave)),
        ("__EMS", typeof(EventMissionSave)),
        ("__DAS", typeof(DailyAdsSave)),
        ("__IAS", typeof(IAPSave)),
        ("__IS", typeof(InterstitialSave)),
    };

    /// <summary>Every feature save's entry name, in the order a save wipe deletes them.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(Table, row => row.Key);

    /// <summary>The entry name of a store's type; a store missing from the table fails at once.</summary>
    public static string KeyOf(Type store) =>
        Array.Find(Table, row => row.Store == store).Key
        ?? throw new InvalidOperationException("No save key for the store " + store.Name);
}

/// <summary>Keyed store "__DAS" of the daily ad ladder: "Main" (value_date, value_int, value_text).</summary>
public sealed class DailyAdsSave : KeyedSaveStore<DailyAdsSave>
{
}

/// <summary>Keyed store "__DSS" of the daily shop: "DailyShopSave" (value_date, value_float, value_int, value_bool) and "DSS_F_" + category (value_bool).</summary>
public sealed class DailyShopSave : KeyedSaveStore<DailyShopSave>
{
}

/// <summary>Keyed store "__EMS" of the event mission: "Main" (value_date, value_int, value_bool, value_float, value_text).</summary>
public sealed class EventMissionSave : KeyedSaveStore<EventMissionSave>
{
}

/// <summary>Keyed store "__IS" of the interstitial pacing: "Main" (value_date, value_int, values_int) and "inter_" + n per interstitial (value_date, value_float, value_int).</summary>
public sealed class InterstitialSave : KeyedSaveStore<InterstitialSave>
{
}

/// <summary>Keyed store "__PIS" of the promotional offers: "Main" (value_bool, value_date, value_text) and one row per offer's Android product ID (value_bool, value_date, value_int).</summary>
public sealed class PromotionalIAPSave : KeyedSaveStore<PromotionalIAPSave>
{
}

/// <summary>Keyed store "__RS" of the rating prompt: "Main" (value_text).</summary>
public sealed class RatingSave : KeyedSaveStore<RatingSave>
{
}

/// <summary>Keyed store "_TS" of the tutorial: "Main" (value_int the step, value_float the last reported step).</summary>
public sealed class TutorialSave : KeyedSaveStore<TutorialSave>
{
}

/// <summary>Keyed store "__DRS" of the daily rewards: "Main" (value_int the reward day, value_date).</summary>
public sealed class DailyRewardsSave : KeyedSaveStore<DailyRewardsSave>
{
}

/// <summary>Keyed store "__DLS" of the used codes: one row per claimed link text, the text being the row ID (value_date).</summary>
public sealed class DeepLinkSave : KeyedSaveStore<DeepLinkSave>
{
}

/// <summary>Keyed store "__FS" of the spare-part fragments: one row per fragment ID, type "frag" (value_int the owned count).</summary>
public sealed class FragmentSave : KeyedSaveStore<FragmentSave>
{
}

/// <summary>Keyed store "__IAS" of the store purchases: "Main" (value_int) and "IAP_" + n per purchase (value_date).</summary>
public sealed class IAPSave : KeyedSaveStore<IAPSave>
{
}
