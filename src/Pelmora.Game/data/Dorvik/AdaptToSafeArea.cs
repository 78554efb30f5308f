using System.Numerics;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;

namespace Dorvik;

/// <summary>
/// Shifts a screen element sideways out of a landscape screen's notch: its x moves by the safe area's inset on its
/// edge, in canvas units. Works for a canvas that scales with the screen height only, and for landscape screens only.
/// </summary>
public sealed class AdaptToSafeArea : Behaviour
{
    public enum AdaptEdge
    {
        Left = 0,
        Right = 1,
    }

    /// <summary>The canvas whose scaling the element follows (the main canvas when unset).</summary>
    public UIRoot? canvasScaler;

    public UIElement? rectTransform;
    public AdaptEdge adaptEdge = AdaptEdge.Left;
    public bool onlyForSpecificPlatform;
    public RuntimePlatform adaptPlatform = RuntimePlatform.Editor;

    public bool _enabled = true;
    public float _refPosX;
    public bool _previousLandscape;
    private bool _started;

    protected override void Update()
    {
        if (!_started)
        {
            _started = true;
            firstFrame();
            return;
        }
        if (!_enabled)
        {
            return;
        }
        bool landscape = isLandscape;
        if (landscape != _previousLandscape)
        {
            adapt();
            _previousLandscape = landscape;
        }
    }

    private static bool isLandscape => App.ScreenWidth >= App.ScreenHeight;

    private UIRoot scaler => canvasScaler ?? UIRoot.Main;

    private void firstFrame()
    {
        if ((scaler.MatchWidthOrHeight ?? 0f) < 1f)
        {
            Log.Info("Notch adapter currently works for height-match scaler only");
            _enabled = false;
            return;
        }
        if (App.ScreenWidth < App.ScreenHeight)
        {
            Log.Info("Notch adapter currently supports landscape only");
            _enabled = false;
            return;
        }
        if (onlyForSpecificPlatform && App.Platform != adaptPlatform)
        {
            _enabled = false;
            return;
        }
        _refPosX = rectTransform?.AnchoredPosition.X ?? 0f;
        _previousLandscape = isLandscape;
        adapt();
    }

    /// <summary>Moves the element by the safe area's inset on its edge.</summary>
    public void adapt()
    {
        if (rectTransform == null)
        {
            return;
        }
        ScreenRect safe = App.SafeArea;
        float inset;
        switch (adaptEdge)
        {
            case AdaptEdge.Left:
                inset = safe.X;
                break;
            case AdaptEdge.Right:
                inset = -(App.ScreenWidth - safe.Width - safe.X);
                break;
            default:
                Log.Info("Notch adapter currently supports landscape only");
                return;
        }
        float x = _refPosX + inset * scaler.ReferenceResolution.Y / App.ScreenHeight;
        rectTransform.AnchoredPosition = new Vector2(x, rectTransform.AnchoredPosition.Y);
    }
}
