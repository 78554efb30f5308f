/*
 * Builds the settings page in code and carries values between its controls and GameController.
 * Awake claims the single instance and builds the controls, and Start fills in the levels and
 * marks the current language. After that the page works in a cycle: the view's ShowStarted reloads
 * the controls from GameController, and its HideStarted writes them back. Between the two, the
 * sliders and toggle_notification hold edits that are not yet stored. Language choice, the
 * permission request and restore run outside this cycle, as soon as their buttons are clicked.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.UI;
using Pelmora.Game.Economy;
using Pelmora.Game.Platform;
using Pelmora.Game.Services.Audio;
using Pelmora.Game.Services.Localization;
using Pelmora.Game.Services.Notifications;

namespace Pelmora.Game.UI.Frame;

/// <summary>One language button of the settings page.</summary>
public sealed class localizationSelection
{
    /// <summary>
    /// Position in LocalizationSettings.AvailableLocales, equal to the entry's position in
    /// list_localizationSelection because build adds one entry per locale in order.
    /// </summary>
    public int index;
    public UIButton img_btn = null!;
}

/// <summary>
/// The settings page: music and sound levels, the notification switch, the language, the version, the contact,
/// privacy and terms links, and restore purchases where something restores them. Edits are stored when the page
/// closes ("BGM", "SFX", "NOTIF"); the language is stored when chosen. The sliders set the audio levels live.
/// </summary>
public sealed class SettingsUIController : SingletonController<SettingsUIController>
{
    public const string OpenEvent = "event_settingsPage";

    /// <summary>Seconds the connecting popup of a restore waits for its answer.</summary>
    public const float RestoreTimeoutSeconds = 15f;

    protected override string? DuplicateText => "Duplicated Settings UI Controller";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    protected override bool RemovesDuplicate => false;

    /// <summary>Raised by the restore button; the handler calls <see cref="restoreFinished"/> when the store has answered.</summary>
    public static event Action? OnClickedRestore;

    /// <summary>
    /// The event is static and outlives the page, so a reset drops its subscribers; a restore
    /// handler has to subscribe again afterwards.
    /// </summary>
    static SettingsUIController() => EngineRuntime.RegisterReset(() => OnClickedRestore = null);

    /// <summary>
    /// These controls are assigned by build, so they stay null on an instance that failed to claim
    /// its place in Awake.
    /// </summary>
    public UISlider progressor_bgm = null!, progressor_sfx = null!;
    /// <summary>
    /// The switch as the page shows it; GameController.notiOn takes this value only when the page
    /// closes.
    /// </summary>
    public bool toggle_notification;
    public UILabel tmp_version = null!;
    public UIElement go_noti_on = null!, go_noti_off = null!;
    public UIButton go_restore = null!;
    public UIButton btn_notification = null!;
    public UIButton btn_contact = null!, btn_privacy = null!, btn_terms = null!;
    public UILabel tmp_bgmValue = null!, tmp_sfxValue = null!;

    /// <summary>Whether the page offers restore at all; it shows only while something handles it.</summary>
    public bool hasRestoreBtn = true;

    public List<localizationSelection> list_localizationSelection = new();
    public ButtonStyle spr_selecting = ButtonStyle.Primary, spr_unselect = ButtonStyle.Neutral;
    /// <summary>
    /// Set when askPermission ends without making a request; the next return from pause clears it
    /// and reads the permission again.
    /// </summary>
    public bool _isSentToSystem;
    public UIView view = null!;
    /// <summary>
    /// True from a restore click until the first answer or the timeout, so only one of them takes
    /// the connecting popup away.
    /// </summary>
    private bool _restoring;

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        build();
    }

    protected override void Start()
    {
        // A duplicate has built no controls, and the updates below would fail on its null sliders.
        if (!IsInstance)
        {
            return;
        }
        updateBGM(GameController.Instance?.bgm ?? 1f);
        updateSFX(GameController.Instance?.sfx ?? 1f);
        LocalizationController? loc = LocalizationController.Instance;
        if (loc == null)
        {
            return;
        }
        if (loc.isDoneLoading())
        {
            updateLocalization(loc.loadLocalization());
        }
        else
        {
            // Subscribed before initLocalization starts, so an initialisation that finishes within
            // that call is still heard.
            LocalizationController.OnInitedLocalization += localizationReady;
            loc.initLocalization();
        }
    }

    private void localizationReady()
    {
        // Removes itself first, so one subscription marks the language once.
        LocalizationController.OnInitedLocalization -= localizationReady;
        if (LocalizationController.Instance != null)
        {
            updateLocalization(LocalizationController.Instance.loadLocalization());
        }
    }

    protected override void OnDestroy()
    {
        // The static event would otherwise keep this destroyed page reachable and call it.
        // Removing a handler that was never added does nothing, so this holds on both paths
        // through Start.
        LocalizationController.OnInitedLocalization -= localizationReady;
        base.OnDestroy();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Only a resume that follows askPermission's early exit re-reads the permission; any other
        // resume leaves an unsaved switch as the player set it. With no NotificationController the
        // switch goes off.
        if (!paused && _isSentToSystem)
        {
            _isSentToSystem = false;
            updateNotification(NotificationController.Instance?.isPermissionGranted ?? false);
        }
    }

    // ---- the page ----

    private void build()
    {
        (UIView v, UIWindow w) = UIKit.Page("SettingsPage", "settings", OpenEvent, UIController.EventOpenMainScene, new Vector2(860f, 580f));
        view = v;
        view.ShowStarted += _ => openSettings();
        view.HideStarted += _ => closeSettings();
        UIElement body = w.Body;
        // Running offset of the current row: music 0, sound 64, notifications 128, language 192,
        // links 272.
        float y = 0f;
        progressor_bgm = sliderRow(body, "Music", "music", y, out tmp_bgmValue);
        progressor_bgm.ValueChanged += onMusicSlid;
        y += 64f;
        progressor_sfx = sliderRow(body, "Sound", "sound", y, out tmp_sfxValue);
        progressor_sfx.ValueChanged += onSoundSlid;
        y += 64f;

        rowCaption(body, "NotificationCaption", "notifications", y);
        btn_notification = UIKit.Button(body, "Notification", string.Empty, new Vector2(150f, 48f), ButtonStyle.Neutral);
        place(btn_notification, 300f, y);
        // Both captions stretch over the same button, and updateNotification keeps exactly one of
        // them visible.
        go_noti_on = UIKit.KeyText(btn_notification, "On", "on", UITheme.BodySize, UITheme.TextLight, bold: true);
        go_noti_on.Stretch();
        go_noti_off = UIKit.KeyText(btn_notification, "Off", "off", UITheme.BodySize, UITheme.TextLight, bold: true);
        go_noti_off.Stretch();
        // Reads toggle_notification at click time, so each click reverses the state currently
        // shown.
        btn_notification.AddListener(() => updateNotificationBtn(!toggle_notification));
        y += 64f;

        rowCaption(body, "LanguageCaption", "language", y);
        IReadOnlyList<Locale> locales = LocalizationSettings.AvailableLocales;
        for (int i = 0; i < locales.Count; i++)
        {
            // Each listener needs its own copy. A for loop shares one i between its closures, so
            // with three locales every button would otherwise pass 3.
            int index = i;
            UIButton b = UIKit.Button(body, "Language_" + locales[i].Code, locales[i].Name, new Vector2(150f, 48f), spr_unselect);
            // Buttons are 150 wide with a gap of 10, in a single row: x is 300, 460, 620 and so
            // on.
            place(b, 300f + i * 160f, y);
            b.AddListener(() => ui_clickedLocalization(index));
            list_localizationSelection.Add(new localizationSelection { index = i, img_btn = b });
        }
        y += 80f;

        // The three links are 250 wide with gaps of 20, hence x at 0, 270 and 540.
        btn_contact = linkButton(body, "Contact", "contactUs", 0f, y, ui_clickedContactUS);
        btn_privacy = linkButton(body, "Privacy", "privacyPolicy", 270f, y, ui_clickedPrivacyPolicy);
        btn_terms = linkButton(body, "Terms", "termsOfService", 540f, y, ui_clickedTermsOfServices);

        go_restore = UIKit.KeyButton(body, "Restore", "restorePurchases", new Vector2(250f, 48f), ButtonStyle.Warning);
        // Anchored to the corner opposite the one place uses, so the row offsets above do not move
        // it.
        go_restore.SetAnchor(new Vector2(1f, 1f), new Vector2(1f, 1f));
        go_restore.AddListener(ui_clickedRestore);

        tmp_version = UIKit.Text(body, "Version", string.Empty, UITheme.SmallSize, UITheme.TextMuted);
        tmp_version.SetAnchor(new Vector2(0f, 1f), new Vector2(0f, 1f));
        tmp_version.SizeDelta = new Vector2(200f, 30f);
        tmp_version.Alignment = TextAlign.Left;
        tmp_version.Wrap = false;
    }

    // The player hears a level as the knob moves; it is stored only when the page closes.
    private void onMusicSlid(float f)
    {
        tmp_bgmValue.Text = percent(f);
        AudioController.SetMusicLevel(f);
    }

    private void onSoundSlid(float f)
    {
        tmp_sfxValue.Text = percent(f);
        AudioController.SetSoundLevel(f);
    }

    /// <summary>
    /// Rounds before the cast, which alone would cut 99.6 down to 99. Exact halves go to the even
    /// neighbour: 0.125 gives 12%, 0.375 gives 38%.
    /// </summary>
    private static string percent(float f) => ((int)MathF.Round(f * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Pins the element to the body's (0, 0) corner, so x and y are plain offsets from there
    /// whatever size the body has.
    /// </summary>
    private static void place(UIElement e, float x, float y)
    {
        e.SetAnchor(new Vector2(0f, 0f), new Vector2(0f, 0f));
        e.AnchoredPosition = new Vector2(x, y);
    }

    private static void rowCaption(UIElement body, string name, string key, float y)
    {
        UILabel label = UIKit.KeyText(body, name, key, UITheme.BodySize + 2f, UITheme.Text, bold: true);
        label.SizeDelta = new Vector2(280f, 48f);
        label.Alignment = TextAlign.Left;
        label.Wrap = false;
        place(label, 0f, y);
    }

    private static UISlider sliderRow(UIElement body, string name, string key, float y, out UILabel value)
    {
        rowCaption(body, name + "Caption", key, y);
        UISlider slider = UISlider.Create(body, name, new Vector2(360f, 32f));
        slider.Track.FillColor = UITheme.Primary;
        slider.Track.BackgroundColor = UITheme.Shade(UITheme.PanelBorder, 0.9f);
        // Centres the 32-high slider in the 48-high row: (48 - 32) / 2 = 8.
        place(slider, 300f, y + 8f);
        value = UIKit.Text(body, name + "Value", string.Empty, UITheme.BodySize, UITheme.TextMuted, bold: true);
        value.SizeDelta = new Vector2(90f, 48f);
        value.Wrap = false;
        place(value, 680f, y);
        return slider;
    }

    private static UIButton linkButton(UIElement body, string name, string key, float x, float y, Action onClick)
    {
        UIButton b = UIKit.KeyButton(body, name, key, new Vector2(250f, 48f), ButtonStyle.Primary);
        place(b, x, y);
        b.AddListener(onClick);
        return b;
    }

    // ---- opening and closing ----

    public void openSettings()
    {
        GameController? game = GameController.Instance;
        // Without a GameController notifications count as off, while both levels below fall back
        // to full.
        bool noti = game?.notiOn ?? false;
        Log.Info("Notice is on: " + noti);
        updateBGM(game?.bgm ?? 1f);
        updateSFX(game?.sfx ?? 1f);
        updateNotification(noti);
        updateVersion();
        // Checked at each opening, because a restore handler may have subscribed or left since the
        // last one.
        updateRestore();
    }

    /// <summary>
    /// Runs as the page starts to hide. Without a GameController the three calls only log, and the
    /// edits are not stored.
    /// </summary>
    public void closeSettings()
    {
        Log.Info("Save settings");
        changedBMGValue();
        changedSFXValue();
        changedNotification();
    }

    public void updateBGM(float f)
    {
        Log.Info("Update bgm: " + f.ToString(CultureInfo.InvariantCulture));
        progressor_bgm.Value = f;
        // Reads the level back from the slider instead of using f, so the label matches what the
        // slider holds.
        tmp_bgmValue.Text = percent(progressor_bgm.Value);
    }

    public void updateSFX(float f)
    {
        Log.Info("Update sfx: " + f.ToString(CultureInfo.InvariantCulture));
        progressor_sfx.Value = f;
        tmp_sfxValue.Text = percent(progressor_sfx.Value);
    }

    /// <summary>
    /// Changes only the page: the field, the caption and the button's colour. Storing is left to
    /// changedNotification.
    /// </summary>
    public void updateNotification(bool isOn)
    {
        Log.Info("Update not: " + isOn);
        toggle_notification = isOn;
        go_noti_on.Visible = isOn;
        go_noti_off.Visible = !isOn;
        UIKit.Style(btn_notification, isOn ? ButtonStyle.Positive : ButtonStyle.Neutral);
    }

    public void updateVersion() => tmp_version.Text = "v" + (PlatformSettings.currentPlatform?.version ?? App.Version);

    /// <summary>Restore shows only where the page offers it and something handles it.</summary>
    public void updateRestore() => go_restore.Visible = hasRestoreBtn && OnClickedRestore != null;

    public void changedBMGValue()
    {
        Log.Info("Changed BGM: " + progressor_bgm.Value.ToString(CultureInfo.InvariantCulture));
        if (GameController.Instance != null)
        {
            GameController.Instance.bgm = progressor_bgm.Value;
        }
    }

    public void changedSFXValue()
    {
        Log.Info("Changed SFX: " + progressor_sfx.Value.ToString(CultureInfo.InvariantCulture));
        if (GameController.Instance != null)
        {
            GameController.Instance.sfx = progressor_sfx.Value;
        }
    }

    public void changedNotification()
    {
        Log.Info("Changed notification: " + toggle_notification);
        if (GameController.Instance != null)
        {
            GameController.Instance.notiOn = toggle_notification;
        }
    }

    // ---- the controls ----

    /// <summary>The notification switch; switching on may ask the system for permission first.</summary>
    public void updateNotificationBtn(bool b)
    {
        // The switch turns at once, and a refused permission turns it back later through
        // askPermission. Switching off needs no permission, so it ends here.
        updateNotification(b);
        if (!b)
        {
            return;
        }
        NotificationController? nc = NotificationController.Instance;
        // With no NotificationController there is nobody to ask, and the switch stays on.
        if (nc == null || nc.isPermissionGranted)
        {
            return;
        }
        StartRoutine(askPermission(nc));
    }

    private IEnumerator askPermission(NotificationController nc)
    {
        // iOS does not show its permission prompt again after a refusal, so no request is made.
        // The switch stays on until the next resume, when OnApplicationPause sets it to the real
        // permission.
        if (nc.isRejectedPreviously && App.Platform == RuntimePlatform.IPhone)
        {
            _isSentToSystem = true;
            yield break;
        }
        IEnumerator request = nc.requestAuthorization();
        // Steps the request by hand and passes on whatever it yields, so the permission is read
        // only once the request has run to its end.
        while (request.MoveNext())
        {
            yield return request.Current;
        }
        updateNotification(nc.isPermissionGranted);
    }

    /// <summary>
    /// Takes effect at once instead of waiting for the page to close, then moves the highlight to
    /// the chosen button.
    /// </summary>
    public void ui_clickedLocalization(int i)
    {
        LocalizationController.Instance?.setLocalization(i);
        updateLocalization(i);
    }

    /// <summary>The button at list position <paramref name="i"/> shows as selected, the others not.</summary>
    public void updateLocalization(int i)
    {
        // Restyles the whole list, so the previous choice is cleared without being remembered. An
        // i outside the list, such as -1, leaves no button selected.
        for (int k = 0; k < list_localizationSelection.Count; k++)
        {
            UIKit.Style(list_localizationSelection[k].img_btn, k == i ? spr_selecting : spr_unselect);
        }
    }

    public void ui_clickedRestore()
    {
        // The button's visibility dates from the last updateRestore, so the handler may have gone
        // since then.
        if (OnClickedRestore == null)
        {
            return;
        }
        // The waiting popup shows first, so a handler that answers at once still takes it away.
        _restoring = true;
        PopupUIController.Instance?.showConnecting();
        // Should the handler never answer, the waiting popup goes after a while.
        Invoke("restoreTimedOut", restoreFinished, RestoreTimeoutSeconds);
        // Comes last because the handler may call restoreFinished within this call, which has to
        // find _restoring set and the timeout already scheduled to cancel it.
        OnClickedRestore.Invoke();
    }

    /// <summary>The restore handler has answered: the waiting popup goes.</summary>
    public void restoreFinished()
    {
        // Reached both by the handler's answer and by the timeout. An answer that comes after the
        // 15 seconds finds _restoring false and leaves alone any connecting popup shown since.
        CancelInvoke("restoreTimedOut");
        if (!_restoring)
        {
            return;
        }
        _restoring = false;
        PopupUIController.Instance?.hideConnecting();
    }

    public void ui_clickedContactUS() => ExternalLinks.open(PlatformSettings.currentPlatform?.fbMessager);

    public void ui_clickedPrivacyPolicy() => ExternalLinks.open(ExternalLinks.privacyPolicyURL);

    public void ui_clickedTermsOfServices() => ExternalLinks.open(ExternalLinks.termsOfServiceURL);
}
