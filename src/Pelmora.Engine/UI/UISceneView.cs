using Pelmora.Engine.Rendering;

namespace Pelmora.Engine.UI;

/// <summary>
/// A window onto a small 3D stage: the back end draws what <see cref="Camera"/> sees (usually an
/// <see cref="Rendering.Camera.Offscreen"/> camera looking at objects on <see cref="Rendering.Camera.OffscreenLayer"/>)
/// into a texture the size of this widget, then shows the texture in the widget's rect, tinted by <see cref="Tint"/>.
/// The widget is data like any other: headless runs keep the stage and its camera without drawing a pixel.
/// </summary>
public class UISceneView : UIElement
{
    private static readonly List<UISceneView> Live = new();

    static UISceneView() => Hosting.EngineRuntime.RegisterReset(Live.Clear);

    public UISceneView()
    {
        Live.Add(this);
    }

    /// <summary>The camera whose view is shown; null shows only the background.</summary>
    public Camera? Camera { get; set; }

    /// <summary>What shows behind the stage; clear lets the widgets under it show through.</summary>
    public Color Background { get; set; } = Color.Clear;

    /// <summary>Multiplies the stage's picture (a dimmer tint for something not owned).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Every scene view not yet destroyed, shown or not, in creation order.</summary>
    public static IReadOnlyList<UISceneView> All
    {
        get
        {
            Live.RemoveAll(v => v.IsDestroyed);
            return Live;
        }
    }

    /// <summary>True when the back end should draw the stage this frame: shown, not fully faded, with a live camera.</summary>
    public bool NeedsDrawing => !IsDestroyed && IsVisibleInHierarchy && EffectiveAlpha > 0f && Camera is { IsDestroyed: false } cam && cam.GameObject.ActiveInHierarchy;

    public static UISceneView Create(UIElement? parent, string name, Camera? camera)
    {
        UISceneView view = Create<UISceneView>(name, parent);
        view.Camera = camera;
        return view;
    }
}
