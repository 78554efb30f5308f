using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Input;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Economy;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.Services.Online;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Features.Codes;

/// <summary>
/// The scanner screen: the player claims a code from a QR picture or a pasted link. The reader decodes pictures,
/// this screen checks that a text is a code link, hands it to the game controller (which fetches and claims it) and
/// shows the claim's progress and failure. On the desktop a picture comes from a path typed or pasted into the
/// screen's field, or from a file dropped on the window; a pasted code link goes the same road as a scanned one.
/// The screen opens only once the tutorial allows saving.
/// </summary>
public sealed class QRReader : SingletonController<QRReader>
{
    private static readonly Color PreviewFill = new(30, 36, 50);
    private static readonly Color ScanLine = new(120, 230, 140, 210);

    private bool _isClaiming;
    private bool _isShowing;
    private bool _ownsUIOpen;

    static QRReader()
    {
        EngineRuntime.RegisterReset(() => showNotice = null);
    }

    protected override string? DuplicateText => "Duplicated QRReader.";

    /// <summary>A scanned or pasted text passed the prefix check (text, prefix); the game controller listens while enabled.</summary>
    public static event Action<string, string>? OnCodeDetected
    {
        add => LinkedEvents.codeDetected += value;
        remove => LinkedEvents.codeDetected -= value;
    }

    /// <summary>Holds the preview, active while it runs.</summary>
    public UIElement? container;

    /// <summary>The reader that decodes the pictures.</summary>
    public QRScannerKit? reader;

    /// <summary>The scanner's screen.</summary>
    public UIView? popup;

    public UILabel? text_status;

    /// <summary>The field for a code link or a picture's path.</summary>
    public UITextField? input_field;

    /// <summary>The small button that opens the screen, until the shop and the vehicle popup carry theirs.</summary>
    public UIButton? btn_open;

    /// <summary>Shows a failure notice (title key, message key); the main screen's notice popup once it is in the scene.</summary>
    public static Action<string, string>? showNotice;

    /// <summary>The last notice shown (title key, message key), for the screen and for tests.</summary>
    public (string Title, string Message)? lastNotice { get; private set; }

    public bool isPreviewOn { get; private set; }

    public bool webCamTexture => reader?.preview?.mCamera?.hasPicture == true;

    public bool isClaiming => _isClaiming;

    public bool isShowing => _isShowing;

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        if (popup == null)
        {
            buildScreen();
        }
        reader ??= new QRScannerKit(GameObject.GetComponent<PreviewController>() ?? GameObject.AddComponent<PreviewController>());
        if (reader.preview != null && reader.preview.rawimg == null)
        {
            reader.preview.rawimg = container?.Find<UIElement>("qr_preview");
        }
    }

    protected override void OnEnable()
    {
        QRScannerKit.OnDecoded += onDecoded;
        QRScannerKit.OnNoCode += onNoCode;
        QRScannerKit.OnReadFailed += onReadFailed;
        if (reader?.preview != null)
        {
            reader.preview.onStartedWork += onStartedWork;
        }
        GameController.OnDeepLinkClaimStarted += onClaimStarted;
        GameController.OnDeepLinkClaimed += onClaimed;
        GameController.OnDeepLinkClaimFailed += onClaimFailed;
    }

    protected override void OnDisable()
    {
        QRScannerKit.OnDecoded -= onDecoded;
        QRScannerKit.OnNoCode -= onNoCode;
        QRScannerKit.OnReadFailed -= onReadFailed;
        if (reader?.preview != null)
        {
            reader.preview.onStartedWork -= onStartedWork;
        }
        GameController.OnDeepLinkClaimStarted -= onClaimStarted;
        GameController.OnDeepLinkClaimed -= onClaimed;
        GameController.OnDeepLinkClaimFailed -= onClaimFailed;
    }

    protected override void Start()
    {
        // The city screen is built after this controller: once it is there the Code tile joins its main buttons, so it
        // hides with them whenever a page covers the city.
        UIElement? mainButtons = UIRoot.Main.Views.Find<UIElement>("MainButtons");
        if (btn_open != null && mainButtons != null)
        {
            btn_open.SetParent(mainButtons);
            btn_open.SetAnchor(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f));
            btn_open.AnchoredPosition = new Vector2(-UITheme.SpaceS, 0f);
        }
    }

    protected override void Update()
    {
        foreach (string file in InputState.DroppedFiles)
        {
            onFileDropped(file);
        }
    }

    // ---- opening and closing ----

    /// <summary>True once the tutorial allows saving; before that the scanner stays shut.</summary>
    public static bool canOpen() => TutorialController.Instance?.canStartSave() == true;

    /// <summary>The QR button: opens the scanner, or says why it cannot open yet.</summary>
    public bool ui_clickedOpen()
    {
        if (!canOpen())
        {
            Log.Info("QR reader refused: the tutorial does not allow saving yet");
            notice("notice", "qr_notYet");
            return false;
        }
        startReader();
        return true;
    }

    /// <summary>Starts the reader (refused until the tutorial allows saving).</summary>
    public void startReader()
    {
        if (!canOpen())
        {
            Log.Info("QR reader refused: the tutorial does not allow saving yet");
            return;
        }
        if (reader == null || reader.isWorking)
        {
            return;
        }
        reader.StartWork();
    }

    /// <summary>Stops the reader, hides the preview and the screen.</summary>
    public void stopReader()
    {
        isPreviewOn = false;
        if (container != null)
        {
            container.GameObject.SetActive(false);
        }
        hidePopup();
        reader?.StopWork();
    }

    /// <summary>Back: hides the screen (and stops the reader) unless a claim is running.</summary>
    public void ui_clickedBack()
    {
        if (!_isClaiming && _isShowing)
        {
            stopReader();
        }
    }

    public void ui_setShowingPopup(bool showing)
    {
        _isShowing = showing;
        GameController? game = GameController.Instance;
        if (game == null)
        {
            return;
        }
        // The screen covers the city while it shows (and the back key is the screen's).
        if (showing && !game.isUIOpened)
        {
            game.isUIOpened = true;
            _ownsUIOpen = true;
        }
        else if (!showing && _ownsUIOpen)
        {
            game.isUIOpened = false;
            _ownsUIOpen = false;
        }
    }

    private void onStartedWork()
    {
        if (!_isShowing && input_field != null)
        {
            // A fresh screen starts with an empty field.
            input_field.Text = string.Empty;
        }
        if (container != null)
        {
            container.GameObject.SetActive(true);
        }
        if (popup != null)
        {
            Log.Info("Show QR Reader");
            if (!popup.IsShown)
            {
                popup.SortOrder = UIPopup.TakeTopOrder();
            }
            popup.Show(false);
            ui_setShowingPopup(true);
        }
        isPreviewOn = true;
        _isClaiming = false;
        lastNotice = null;
        setStatus("qr_hint");
        input_field?.Focus();
    }

    private void hidePopup()
    {
        if (popup != null && popup.IsShown)
        {
            Log.Info("Hide QR reader");
            popup.Hide(false);
        }
        input_field?.Blur();
        if (_isShowing)
        {
            ui_setShowingPopup(false);
        }
    }

    // ---- what the reader and the field bring ----

    /// <summary>A decoded (or pasted) text: a code link goes to the game controller, anything else is ignored.</summary>
    public void onDecoded(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        DeepLinkInvalidReason reason = DeepLinkInvalidReason.None;
        string? prefix = ControllerLinks.Get<ICodeLinks>()?.isDeepLinkValid(text, ref reason);
        if (prefix == null)
        {
            // Not a code, or one this device has used: the reader goes on.
            Log.Info("Not A Valid Car Code");
            setStatus("qr_notCode");
            return;
        }
        Log.Info("QR data string: {0}", LaunchLinks.LogText(text));
        // The reader stops; the screen stays up to show the claim's progress.
        isPreviewOn = false;
        reader?.StopWork();
        if (container != null)
        {
            container.GameObject.SetActive(false);
        }
        LinkedEvents.codeDetected?.Invoke(text, prefix);
    }

    /// <summary>Reads a picture file; false when the reader is not running or still busy.</summary>
    public bool scanImageFile(string path)
    {
        if (reader == null || !reader.isWorking)
        {
            return false;
        }
        if (!File.Exists(path))
        {
            setStatus("qr_noFile");
            return false;
        }
        bool taken = reader.submitImageFile(path);
        if (taken)
        {
            setStatus("qr_reading");
        }
        return taken;
    }

    /// <summary>What the field submits: a link (anything with "://") is checked as a scanned text, anything else is a picture's path.</summary>
    public void submitInput(string? typed)
    {
        string text = (typed ?? string.Empty).Trim().Trim('"', '\'');
        if (text.Length == 0 || reader == null || !reader.isWorking)
        {
            return;
        }
        if (text.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(text, UriKind.Absolute, out Uri? file))
        {
            text = file.LocalPath;
        }
        else if (text.Contains("://", StringComparison.Ordinal))
        {
            onDecoded(text);
            return;
        }
        scanImageFile(text);
    }

    private void onFileDropped(string path)
    {
        if (!_isShowing)
        {
            // A picture dropped on the city opens the scanner with it.
            if (!ui_clickedOpen())
            {
                return;
            }
        }
        if (input_field != null)
        {
            input_field.Text = path;
        }
        scanImageFile(path);
    }

    private void onNoCode() => setStatus("qr_noCode");

    private void onReadFailed(string reason) => setStatus("qr_unreadable");

    // ---- claim progress ----

    private void onClaimStarted()
    {
        _isClaiming = true;
        ControllerLinks.Get<IGamePopups>()?.showConnecting();
        setStatus("qr_connecting");
    }

    private void onClaimed()
    {
        _isClaiming = false;
        hidePopup();
        reader?.StopWork();
        ControllerLinks.Get<IGamePopups>()?.hideConnecting();
        if (showNotice == null && PopupUIController.Instance == null)
        {
            // Without the main screen, which shows the reward itself, a small notice says the code worked.
            UIPopups.ShowNotice(Services.Localization.Loc.Text("congrat"), Services.Localization.Loc.Text("qr_claimed"), null, Services.Localization.Loc.Text("ok"));
        }
    }

    private void onClaimFailed(DeepLinkFailReason reason)
    {
        _isClaiming = false;
        if (_isShowing && reader != null && !reader.isWorking)
        {
            // The screen stays for the next try, with the failure's message over the hint.
            reader.StartWork();
        }
        if (!canOpen())
        {
            // Refused before the tutorial's start-save step: the code waits, nothing failed.
            notice("notice", "qr_notYet");
        }
        else
        {
            notice("claimFailed", messageKey(reason));
        }
        ControllerLinks.Get<IGamePopups>()?.hideConnecting();
    }

    /// <summary>The message key of a failure reason; empty for a reason without one.</summary>
    public static string messageKey(DeepLinkFailReason reason) => reason switch
    {
        DeepLinkFailReason.ServerError => "qr_tryAgain",
        DeepLinkFailReason.NoInternetConnection => "qr_connectAgain",
        DeepLinkFailReason.Invalid => "qr_invalid",
        DeepLinkFailReason.TimeOut => "qr_timeout",
        DeepLinkFailReason.Unavailable => "qr_wrong",
        DeepLinkFailReason.Used => "qr_used",
        _ => string.Empty,
    };

    private void notice(string title, string message)
    {
        lastNotice = (title, message);
        Log.Info("Notice: {0} / {1}", title, message);
        if (_isShowing)
        {
            // The screen keeps the message under its picture as well.
            setStatus(message, failure: title == "claimFailed");
        }
        if (showNotice != null)
        {
            showNotice(title, message);
        }
        else if (PopupUIController.Instance is PopupUIController hub)
        {
            // The notice takes the keyboard's attention; a tap on the field gives it back.
            input_field?.Blur();
            hub.showPopupNotice(title, message, null);
        }
        else if (!_isShowing)
        {
            UIPopups.ShowNotice(Services.Localization.Loc.Text(title), message.Length == 0 ? string.Empty : Services.Localization.Loc.Text(message), null, Services.Localization.Loc.Text("ok"));
        }
    }

    private void setStatus(string key, bool failure = false)
    {
        if (text_status != null)
        {
            text_status.LocalizationKey = key;
            text_status.Color = failure ? UITheme.Danger : UITheme.TextMuted;
        }
    }

    // ---- the screen ----

    private void buildScreen()
    {
        UIRoot root = UIRoot.Main;
        // In the popup layer: it opens over the popup that started it, and the hub's notices show over it.
        popup = UIView.Create("qr_popup", root.Popups);
        popup.Stretch();
        // The window's close button (and Escape) is the back button.
        UIWindow window = UIKit.Window(popup, "qr_title", new Vector2(760f, 520f), ui_clickedBack);
        UIElement body = window.Body;

        container = UIElement.Create<UIElement>("qr_container", body);
        container.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        container.AnchoredPosition = new Vector2(0f, UITheme.SpaceS);
        container.SizeDelta = new Vector2(700f, 200f);
        UIPanel preview = UIPanel.Create(container, "qr_preview", PreviewFill);
        preview.SizeDelta = new Vector2(266f, 200f);
        preview.CornerRadius = UITheme.Radius;
        preview.BorderColor = UITheme.Primary;
        preview.BorderWidth = 3f;
        UILabel drop = UIKit.Text(preview, "qr_drop", "QR", 64f, UITheme.Primary, bold: true);
        drop.Stretch();
        UIElement top = UIElement.Create<UIElement>("qr_lineTop", preview);
        top.AnchoredPosition = new Vector2(0f, -86f);
        UIElement bottom = UIElement.Create<UIElement>("qr_lineBottom", preview);
        bottom.AnchoredPosition = new Vector2(0f, 86f);
        UIPanel line = UIPanel.Create(preview, "qr_line", ScanLine);
        line.SizeDelta = new Vector2(236f, 4f);
        line.AnchoredPosition = bottom.AnchoredPosition;
        line.BlocksPointer = false;
        QRCodeBoundingAnimation sweep = container.GameObject.AddComponent<QRCodeBoundingAnimation>();
        sweep.rt_top = top;
        sweep.rt_bot = bottom;
        sweep.rt_root = line;
        sweep.rt_img = line;

        text_status = UIKit.KeyText(body, "qr_status", "qr_hint", UITheme.BodySize, UITheme.TextMuted);
        text_status.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        text_status.AnchoredPosition = new Vector2(0f, 226f);
        text_status.SizeDelta = new Vector2(680f, 64f);

        input_field = UITextField.Create(body, "qr_field", string.Empty, new Vector2(530f, UITheme.ButtonHeight));
        input_field.SetAnchor(new Vector2(0f, 1f), new Vector2(0f, 1f));
        input_field.AnchoredPosition = new Vector2(0f, -UITheme.SpaceS);
        input_field.BorderColor = UITheme.PanelBorder;
        input_field.TextColor = UITheme.Text;
        input_field.PlaceholderColor = UITheme.TextMuted;
        input_field.FocusedBorderColor = UITheme.Primary;
        input_field.CornerRadius = UITheme.SmallRadius;
        input_field.Placeholder = Services.Localization.Loc.Text("qr_field");
        input_field.MaxLength = 1024;
        input_field.Refresh();
        input_field.OnSubmit += submitInput;

        UIButton submit = UIKit.KeyButton(body, "qr_submit", "qr_scan", new Vector2(160f, UITheme.ButtonHeight));
        submit.SetAnchor(new Vector2(1f, 1f), new Vector2(1f, 1f));
        submit.AnchoredPosition = new Vector2(0f, -UITheme.SpaceS);
        submit.AddListener(() => submitInput(input_field.Text));

        popup.SetHiddenImmediate();
        _isShowing = false;

        // Beside the city screen's main buttons, until the shop and the vehicle popup carry the scanner's buttons.
        btn_open = UIKit.TileButton(root.Views, "qr_open", "ui_qr", "qr_open", new Vector2(92f, 92f));
        btn_open.SetAnchor(new Vector2(1f, 1f), new Vector2(1f, 1f));
        btn_open.AnchoredPosition = new Vector2(-(UITheme.SpaceM + 3f * 92f + 3f * UITheme.SpaceS), -UITheme.SpaceM);
        btn_open.AddListener(() => ui_clickedOpen());
    }
}
