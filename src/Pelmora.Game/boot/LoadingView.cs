using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;
using Pelmora.Engine.UI;

namespace Pelmora.Game.Boot;

/// <summary>
/// The boot scene's loading screen: shown from the first frame, above everything else, with the game's name and
/// the progress of the game scene's load (a bar and its percentage), hidden with a short fade once the city is
/// there. Its widgets live on their own UI root ("LoadingScreen"), which outlives the boot scene and goes when the
/// fade is over.
/// </summary>
public sealed class LoadingView : Behaviour
{
    /// <summary>Above every page and popup of the game.</summary>
    public const int RootOrder = 10_000;

    public static readonly Color BackgroundColor = new(22, 30, 40);
    public static readonly Color BarColor = new(92, 190, 120);

    /// <summary>Seconds of the fade-out of an animated hide.</summary>
    public float fadeSeconds = 0.3f;

    /// <summary>The load whose progress the bar shows; none: the bar stands still.</summary>
    public SceneLoader? progressSource;

    private UIRoot? root;
    private UIPanel? panel;
    private UIProgressBar? bar;
    private UILabel? percent;

    /// <summary>True from the start until a hide begins.</summary>
    public bool IsShowing { get; private set; } = true;

    /// <summary>True while anything of the view is on screen (also during its fade-out).</summary>
    public bool Visible => IsShowing || Alpha > 0f;

    public float Alpha { get; private set; } = 1f;

    /// <summary>The progress shown, 0 to 1.</summary>
    public float Progress => bar?.Value ?? 0f;

    /// <summary>The view's UI root while its widgets exist.</summary>
    public UIRoot? Root => root;

    protected override void Awake()
    {
        BuildWidgets();
    }

    protected override void OnDestroy()
    {
        DestroyWidgets();
    }

    public void show()
    {
        IsShowing = true;
        Alpha = 1f;
        if (root == null)
        {
            BuildWidgets();
        }
        ApplyAlpha();
    }

    public void hide(bool animated = true)
    {
        IsShowing = false;
        if (!animated || fadeSeconds <= 0f)
        {
            Alpha = 0f;
        }
        if (progressSource != null)
        {
            SetProgress(progressSource.Progress);
        }
        ApplyAlpha();
    }

    protected override void Update()
    {
        if (IsShowing && progressSource != null)
        {
            SetProgress(progressSource.Progress);
        }
        if (!IsShowing && Alpha > 0f)
        {
            Alpha = Math.Max(0f, Alpha - GameTime.UnscaledDeltaTime / fadeSeconds);
        }
        ApplyAlpha();
    }

    private void SetProgress(float progress)
    {
        if (bar == null || percent == null)
        {
            return;
        }
        bar.Value = progress;
        percent.Text = ((int)MathF.Round(bar.Value * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    private void ApplyAlpha()
    {
        if (root == null)
        {
            return;
        }
        if (!IsShowing && Alpha <= 0f)
        {
            DestroyWidgets();
            return;
        }
        root.Alpha = Alpha;
    }

    private void BuildWidgets()
    {
        root = UIRoot.Create("LoadingScreen", RootOrder, persistent: true);
        panel = UIPanel.Create(root, "background", BackgroundColor);
        panel.Stretch();

        UILabel title = UILabel.Create(panel, "title", GameInfo.Title, 64f);
        title.Bold = true;
        title.SizeDelta = new Vector2(900f, 90f);
        title.AnchoredPosition = new Vector2(0f, -60f);

        bar = UIProgressBar.Create(panel, "progress", new Vector2(520f, 18f));
        bar.AnchoredPosition = new Vector2(0f, 40f);
        bar.BackgroundColor = new Color(48, 60, 74);
        bar.FillColor = BarColor;
        bar.CornerRadius = 9f;

        percent = UILabel.Create(panel, "percent", "0%", 20f);
        percent.Color = new Color(200, 210, 220);
        percent.SizeDelta = new Vector2(200f, 30f);
        percent.AnchoredPosition = new Vector2(0f, 76f);
        ApplyAlpha();
    }

    private void DestroyWidgets()
    {
        if (root != null)
        {
            GameObject.Destroy(root.GameObject);
        }
        root = null;
        panel = null;
        bar = null;
        percent = null;
    }
}
