/*
 * Checks how offscreen cameras and the UI pictures that show them behave. An offscreen camera must
 * stay out of the choice of main camera and see only its own layer, and a scene view must ask for
 * drawing only while it is visible and its camera is active. The tests change one condition at a
 * time and read the result.
 */
using System.Numerics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;

namespace Pelmora.Engine.Tests;

public class SceneViewTests
{
    [Fact]
    public void An_offscreen_camera_is_never_the_main_one_and_only_it_sees_the_offscreen_layer()
    {
        using var fx = new EngineFixture();
        var stageEye = new GameObject("Stage camera").AddComponent<Camera>();
        stageEye.Offscreen = true;
        stageEye.CullingMask = 1 << Camera.OffscreenLayer;
        fx.Host.Step();
        // Alone it is still not the main camera: the screen shows no stage.
        Assert.Null(Camera.Main);
        var city = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        fx.Host.Step();
        Assert.Same(city, Camera.Main);
        Assert.False(city.SeesLayer(Camera.OffscreenLayer));
        Assert.True(city.SeesLayer(0));
        Assert.True(stageEye.SeesLayer(Camera.OffscreenLayer));
        Assert.False(stageEye.SeesLayer(0));
        // Layer 40 does not fit a 32-bit mask. A plain int shift in C# would wrap 1 << 40 to 1 <<
        // 8, so a layer out of range needs its own answer.
        Assert.False(stageEye.SeesLayer(40));

        // Its aspect is the widget's, not the screen's.
        stageEye.AspectOverride = 2f;
        Assert.Equal(2f, stageEye.Aspect);
        Matrix4x4 wide = stageEye.ProjectionMatrix;
        stageEye.AspectOverride = 1f;
        Assert.NotEqual(wide, stageEye.ProjectionMatrix);
    }

    [Fact]
    public void A_scene_view_asks_to_be_drawn_only_while_shown_with_a_live_camera()
    {
        using var fx = new EngineFixture();
        var eye = new GameObject("Stage camera").AddComponent<Camera>();
        eye.Offscreen = true;
        UIView view = UIView.Create("Popup");
        UISceneView picture = UISceneView.Create(view, "Model", eye);
        fx.Host.Step();
        Assert.Contains(picture, UISceneView.All);
        Assert.True(picture.NeedsDrawing);

        eye.GameObject.SetActive(false);
        Assert.False(picture.NeedsDrawing);
        // Each condition is restored before the next is broken, so every false result has one
        // cause.
        eye.GameObject.SetActive(true);
        view.SetHiddenImmediate();
        Assert.False(picture.NeedsDrawing);
        view.Show(animate: false);
        picture.Camera = null;
        Assert.False(picture.NeedsDrawing);

        // A destroyed view leaves the list.
        GameObject.DestroyImmediate(view.GameObject);
        Assert.DoesNotContain(picture, UISceneView.All);
    }
}
