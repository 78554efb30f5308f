using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Storage;

namespace Pelmora.Game.Services.Localization;

/// <summary>
/// Waits for the selected locale to load, tells listeners once it has, and keeps the player's language choice:
/// an index into the locale list, stored in the preference "localization". A new player gets index 1, the
/// default language, whatever the device language.
/// </summary>
public sealed class LocalizationController : SingletonController<LocalizationController>
{
    public const string PrefKey = "localization";

    public static event Action? OnInitedLocalization;

    // A second localization controller leaves without a line.
    protected override string? DuplicateText => null;

    public LocaleLoadOperation? m_InitializeOperation;
    private bool _done;
    private bool _initing;

    protected override void Start() => initLocalization();

    public bool isDoneLoading() => _done;

    public void initLocalization()
    {
        if (_initing || _done)
        {
            return;
        }
        _initing = true;
        // The locale a player chose in an earlier run is the one loaded (nothing is stored here).
        if (Preferences.HasKey(PrefKey) && IsValid(Preferences.GetInt(PrefKey, -1)))
        {
            LocalizationSettings.SelectLocale(Preferences.GetInt(PrefKey, -1));
        }
        m_InitializeOperation = LocalizationSettings.InitializationOperation;
        if (m_InitializeOperation.IsDone)
        {
            Loaded(m_InitializeOperation);
        }
        else
        {
            m_InitializeOperation.Completed += Loaded;
        }
    }

    private void Loaded(LocaleLoadOperation operation)
    {
        if (_done)
        {
            return;
        }
        OnInitedLocalization?.Invoke();
        _done = true;
        _initing = false;
    }

    /// <summary>The stored locale index; a first run stores the default, an index the list lacks reads as the default.</summary>
    public int loadLocalization()
    {
        if (Preferences.GetInt(PrefKey, -1) == -1)
        {
            Preferences.SetInt(PrefKey, 1);
        }
        int stored = Preferences.GetInt(PrefKey, 0);
        return IsValid(stored) ? stored : LocalizationSettings.DefaultLocaleIndex;
    }

    /// <summary>Selects locale <paramref name="i"/> and stores it; an index the list lacks selects the default.</summary>
    public void setLocalization(int i)
    {
        if (!IsValid(i))
        {
            Log.Warning("may not happen, no target localization");
            i = LocalizationSettings.DefaultLocaleIndex;
        }
        LocalizationSettings.SelectLocale(i);
        Preferences.SetInt(PrefKey, i);
    }

    public void saveLocalization(int i) => Preferences.SetInt(PrefKey, i);

    // Negative indices are refused as well as those past the end.
    private static bool IsValid(int i) => i >= 0 && i < LocalizationSettings.AvailableLocales.Count;
}
