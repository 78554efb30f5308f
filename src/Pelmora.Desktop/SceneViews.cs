using Pelmora.Engine.UI;
using Raylib_cs;

namespace Pelmora.Desktop;

/// <summary>
/// The textures behind the UI's scene views: before the frame's screen drawing each shown <see cref="UISceneView"/>
/// gets its camera's view drawn into a texture of its on-screen size; the UI pass then shows that texture in the
/// widget's rect. Textures follow their widget's size and are freed when the widget goes away.
/// </summary>
public sealed class SceneViews : IDisposable
{
    private readonly Dictionary<UISceneView, RenderTexture2D> textures = new();
    private readonly List<UISceneView> gone = new();

    /// <summary>Scene views drawn this frame.</summary>
    public int Drawn { get; private set; }

    /// <summary>Draws every shown scene view into its texture; call after BeginDrawing and before anything else is drawn.</summary>
    public void Render(RaylibRenderer renderer)
    {
        Drawn = 0;
        foreach (UISceneView view in UISceneView.All)
        {
            if (!view.NeedsDrawing)
            {
                continue;
            }
            UIRect rect = view.GetScreenRect();
            int width = Math.Max(1, (int)MathF.Round(rect.Width));
            int height = Math.Max(1, (int)MathF.Round(rect.Height));
            if (!textures.TryGetValue(view, out RenderTexture2D texture) || texture.Texture.Width != width || texture.Texture.Height != height)
            {
                if (texture.Id != 0)
                {
                    Raylib.UnloadRenderTexture(texture);
                }
                texture = Raylib.LoadRenderTexture(width, height);
                textures[view] = texture;
            }
            view.Camera!.AspectOverride = width / (float)height;
            Raylib.BeginTextureMode(texture);
            Raylib.ClearBackground(Fonts.Convert(view.Background));
            renderer.DrawScene(view.Camera);
            Raylib.EndTextureMode();
            Drawn++;
        }
        gone.Clear();
        foreach (UISceneView view in textures.Keys)
        {
            if (view.IsDestroyed)
            {
                gone.Add(view);
            }
        }
        foreach (UISceneView view in gone)
        {
            Raylib.UnloadRenderTexture(textures[view]);
            textures.Remove(view);
        }
    }

    /// <summary>The texture drawn for a view this frame, or false when it has none.</summary>
    public bool TryGet(UISceneView view, out Texture2D texture)
    {
        if (textures.TryGetValue(view, out RenderTexture2D rt) && view.NeedsDrawing)
        {
            texture = rt.Texture;
            return true;
        }
        texture = default;
        return false;
    }

    public void Dispose()
    {
        foreach (RenderTexture2D texture in textures.Values)
        {
            Raylib.UnloadRenderTexture(texture);
        }
        textures.Clear();
    }
}
