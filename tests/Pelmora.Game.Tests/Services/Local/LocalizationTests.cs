/*
 * Tests how a language is chosen, stored and loaded, and how labels follow it. Fixture starts a
 * headless host with small made-up locales or the shipped ones, writes a stored index if asked,
 * and adds the LocalizationController last, so that the controller finds everything in place.
 * Tests then select through the controller or directly through LocalizationSettings, and read
 * label texts, preferences and the log. Locales, preferences and the controller instance are
 * static state, so every test builds and disposes its own Fixture.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Storage;
using Pelmora.Engine.UI;
using Pelmora.Game.Services.Localization;

namespace Pelmora.Game.Tests.Services.Local;

public class LocalizationTests
{
    private sealed class Fixture : IDisposable
    {
        private readonly TempDataDir dir = new();

        /// <summary>A run with <paramref name="localeCount"/> small locales ("l0", "l1", ...) or the shipped ones.</summary>
        public Fixture(int? localeCount = null, int? storedIndex = null)
        {
            // Without a locale count the host is pointed at the shipped resources. With one it
            // gets no directory, and the locales come from Configure below.
            Host = new HeadlessHost(dir.Path, resourcesDir: localeCount == null ? ShippedTables.ResourcesDir : null);
            if (localeCount is int n)
            {
                // The number in a locale's code equals its place in the list, so a text such as
                // "hello from l2" shows directly which index is selected.
                var locales = Enumerable.Range(0, n).Select(i => new Locale("l" + i, "Locale " + i, new FontAsset("Font" + i, Array.Empty<string>()))).ToList();
                // Nested as locale code, table name, key, text. Each text names its locale, and
                // one carries {value0} for the tests that fill in a value.
                var tables = locales.ToDictionary(
                    l => l.Code,
                    l => new Dictionary<string, Dictionary<string, string>>
                    {
                        [LocalizationSettings.DefaultTable] = new()
                        {
                            ["hello"] = "hello from " + l.Code,
                            ["levelNeeded "] = l.Code + ": level {value0} needed",
                        },
                    });
                LocalizationSettings.Configure(locales, tables);
            }
            if (storedIndex is int s)
            {
                // Written before the controller exists, so it looks like a choice left by an
                // earlier run.
                Preferences.SetInt(LocalizationController.PrefKey, s);
            }
            Controller = new GameObject("localization").AddComponent<LocalizationController>();
        }

        public HeadlessHost Host { get; }

        public LocalizationController Controller { get; }

        public void Dispose()
        {
            Host.Dispose();
            dir.Dispose();
        }
    }

    /// <summary>
    /// Creating the controller stores nothing; the first load does. The default is index 1, and the
    /// fallback of -5 would show up if the write were missing.
    /// </summary>
    [Fact]
    public void A_first_run_stores_and_returns_the_default_index_whatever_the_device_language()
    {
        using var f = new Fixture(localeCount: 3);
        Assert.False(Preferences.HasKey("localization"));
        Assert.Equal(1, f.Controller.loadLocalization());
        Assert.Equal(1, Preferences.GetInt("localization", -5));
    }

    /// <summary>
    /// An index from 0 to count - 1 is kept. Anything else becomes the default, which is 1, or 0
    /// when the list has a single entry: 7 of 3 locales gives 1, and 9 of 1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 2)]
    [InlineData(3, 0, 0)]
    [InlineData(3, 3, 1)]
    [InlineData(3, 7, 1)]
    [InlineData(3, -1, 1)] // reads as absent: the default is stored
    [InlineData(3, -4, 1)] // negative: the default, not a crash on the list
    [InlineData(2, 1, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(1, 1, 0)] // with one locale the default is that one
    [InlineData(1, 9, 0)]
    [InlineData(1, -3, 0)]
    public void A_stored_index_the_list_lacks_reads_as_the_default(int locales, int stored, int expected)
    {
        using var f = new Fixture(localeCount: locales, storedIndex: stored);
        Assert.Equal(expected, f.Controller.loadLocalization());
    }

    /// <summary>
    /// Uses the same default as loading, but here the request is reported and the corrected index
    /// is stored in its place: asking for 5 of 3 locales selects and stores 1.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 1)]
    [InlineData(3, -2, 1)]
    [InlineData(1, 1, 0)]
    public void Selecting_an_index_the_list_lacks_warns_and_selects_and_stores_the_default(int locales, int requested, int expected)
    {
        using var f = new Fixture(localeCount: locales);
        using var cap = Log.Capture();
        f.Controller.setLocalization(requested);
        Assert.True(cap.Contains(LogLevel.Warning, "may not happen, no target localization"));
        Assert.Equal(expected, LocalizationSettings.SelectedLocaleIndex);
        Assert.Equal(expected, Preferences.GetInt("localization", -9));
    }

    [Fact]
    public void Selecting_a_locale_stores_it_and_every_localized_label_follows()
    {
        using var f = new Fixture(localeCount: 3);
        UILabel label = UILabel.Create(null, "label", string.Empty);
        LocalizeStringEvent.For(label, "hello");
        // The default locale is already active before any frame has run or any selection was made.
        Assert.Equal("hello from l1", label.DisplayText);

        f.Controller.setLocalization(2);
        Assert.Equal("hello from l2", label.DisplayText);
        Assert.Equal(2, Preferences.GetInt("localization"));

        // A language button selects without storing.
        var button = new GameObject("lang").AddComponent<localizationSet>();
        button.index = 0;
        button.onClicked();
        Assert.Equal("hello from l0", label.DisplayText);
        // The label has moved to l0 while the stored index is still 2, so a later load would bring
        // back the choice made through setLocalization.
        Assert.Equal(2, Preferences.GetInt("localization"));
    }

    [Fact]
    public void The_loaded_event_is_raised_once_on_the_first_frame_however_often_the_load_is_asked_for()
    {
        using var f = new Fixture(localeCount: 2);
        int raised = 0;
        // Must subscribe before the first Step, because the event is raised during that frame. The
        // later initLocalization must not raise it again.
        LocalizationController.OnInitedLocalization += () => raised++;
        Assert.False(f.Controller.isDoneLoading());
        f.Host.Step();
        Assert.True(f.Controller.isDoneLoading());
        f.Controller.initLocalization();
        f.Host.Step(3);
        Assert.Equal(1, raised);
    }

    /// <summary>
    /// The duplicate is already destroyed when AddComponent returns, so no frame is needed, and
    /// Instance keeps pointing to the first controller.
    /// </summary>
    [Fact]
    public void A_second_controller_destroys_itself_and_the_first_stays()
    {
        using var f = new Fixture(localeCount: 2);
        LocalizationController second = new GameObject("again").AddComponent<LocalizationController>();
        Assert.True(second.IsDestroyed);
        Assert.Same(f.Controller, LocalizationController.Instance);
    }

    [Fact]
    public void Value0_fills_the_text_and_a_hidden_text_only_keeps_the_value()
    {
        using var f = new Fixture(localeCount: 2);
        UILabel label = UILabel.Create(null, "toast", string.Empty);
        LocalizeStringEvent.For(label, "levelNeeded ");
        UpdateStringValue setter = UpdateStringValue.For(label);
        int refreshes = 0;
        // Subscribed after the label is bound, so refreshes caused by the setup are not counted.
        label.GetComponent<LocalizeStringEvent>()!.OnUpdateString += _ => refreshes++;

        setter.updateValue0("12");
        Assert.Equal("l1: level 12 needed", label.DisplayText);
        Assert.Equal("l1: level 12 needed", label.GetComponent<LocalizeStringEvent>()!.CurrentText);
        Assert.Equal(1, refreshes);

        setter.updateValue0("12"); // the same value only refreshes
        Assert.Equal(2, refreshes);

        // While the label is hidden a new value is only remembered: value0 becomes 30, the text is
        // not rebuilt and no "update to" entry is logged.
        label.GameObject.SetActive(false);
        using var cap = Log.Capture();
        setter.updateValue0("30");
        Assert.Equal("30", setter.value0);
        Assert.True(cap.Contains("update string"));
        Assert.False(cap.Contains("update to: 30"));
        label.GameObject.SetActive(true);
        // Showing the label again does not refresh it by itself, so the old value stays visible
        // until the next updateValue0.
        Assert.Equal("l1: level 12 needed", label.DisplayText);

        // The value kept while hidden shows with the next call, though that call brings the same value.
        setter.updateValue0("30");
        Assert.Equal("l1: level 30 needed", label.DisplayText);
        Assert.False(cap.Contains("update to: 30"));
    }

    /// <summary>
    /// Binding must respect what a label already shows. One label has a key, set without a
    /// LocalizeStringEvent, and must go on following the language; the other has only plain words,
    /// which must not be taken for a key.
    /// </summary>
    [Fact]
    public void Binding_a_label_for_value0_keeps_the_key_or_text_it_shows_through_language_changes()
    {
        using var f = new Fixture(localeCount: 3);
        UILabel keyed = UILabel.Create(null, "keyed", string.Empty);
        keyed.LocalizationKey = "hello";
        UILabel plain = UILabel.Create(null, "plain", "Plain words");
        using var cap = Log.Capture();

        // The text of "hello" has no {value0}, so the value passed here leaves it unchanged.
        UpdateStringValue.For(keyed).updateValue0("5");
        UpdateStringValue.For(plain);
        Assert.Equal("hello from l1", keyed.DisplayText);
        Assert.Equal("Plain words", plain.DisplayText);

        f.Controller.setLocalization(2);
        Assert.Equal("hello from l2", keyed.DisplayText);
        Assert.Equal("Plain words", plain.DisplayText);
        // Looking up "Plain words" as a key would have logged a missing entry, so an empty warning
        // list shows that no such lookup took place.
        Assert.Empty(cap.Warnings);
    }

    [Fact]
    public void An_entry_a_locale_lacks_shows_the_default_language_then_the_key()
    {
        using var f = new Fixture();
        LocalizationSettings.SelectLocale(0);
        Assert.Equal("de", LocalizationSettings.SelectedLocale!.Code);
        Assert.Equal("Die Produktionsschlange ist voll.", Loc.Text("theQueueFull"));
        // The second argument takes the place of {value0} in the German text.
        Assert.Equal("Erreiche zuerst Stufe 7.", Loc.Text("levelNeeded ", "7"));
        using var cap = Log.Capture();
        Assert.Equal("noSuchKey", Loc.Text("noSuchKey"));
        Assert.Equal("noSuchKey", Loc.Text("noSuchKey"));
        // Two lookups, one log entry: a missing key is remembered once it has been reported, and
        // its own name is returned as the text.
        Assert.Equal(1, cap.Count("noSuchKey"));

        // Labels resolve their keys at every draw: a missing one costs no garbage after its warning.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            UILocalization.Resolve("noSuchKey");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_shipped_locales_put_English_at_the_default_index_and_name_a_font_for_each()
    {
        using var f = new Fixture();
        IReadOnlyList<Locale> locales = LocalizationSettings.AvailableLocales;
        Assert.True(locales.Count >= 2);
        // Index 1 is the default when there are several locales, so reordering the shipped list
        // would change the language of a first run.
        Assert.Equal("en", locales[1].Code);
        Assert.All(locales, l => Assert.False(string.IsNullOrEmpty(l.Font.Name)));
        // The controller finishes loading in this frame, which selects English as nothing is
        // stored.
        f.Host.Step();
        Assert.Equal("en", LocalizationSettings.SelectedLocale!.Code);
        Assert.Equal("The production queue is full.", Loc.Text("theQueueFull"));

        var fontUser = new GameObject("fonts").AddComponent<LocalizeFontStringEvent>();
        var fonts = new List<string>();
        fontUser.OnUpdateAsset.AddListener(a => fonts.Add(a.Name));
        LocalizationSettings.SelectLocale(0);
        // The listener was added after English had been selected, so the list holds just the one
        // font sent by the switch to German.
        Assert.Equal(new[] { "DejaVu Sans" }, fonts);
    }

    [Theory]
    [InlineData(0, "de")]
    [InlineData(1, "en")]
    [InlineData(9, "en")]
    public void The_language_chosen_in_an_earlier_run_is_loaded_at_start(int stored, string expected)
    {
        using var f = new Fixture(storedIndex: stored);
        f.Host.Step();
        Assert.True(f.Controller.isDoneLoading());
        Assert.Equal(expected, LocalizationSettings.SelectedLocale!.Code);
        // An index the list lacks, such as 9, is read as English but left as it is in the
        // preferences. Loading does not correct it, unlike setLocalization.
        Assert.Equal(stored, Preferences.GetInt("localization"));
        UILabel label = UILabel.Create(null, "label", string.Empty);
        label.LocalizationKey = "TaxOffice";
        Assert.Equal(expected == "de" ? "Finanzamt" : "Tax Office", label.DisplayText);
    }
}
