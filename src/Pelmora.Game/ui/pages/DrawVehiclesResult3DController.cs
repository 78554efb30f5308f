/*
 * Stages the reveal of a draw result with models on an off-screen layer that has its own camera.
 * Awake builds the stage, and Start fills the colour tables and subscribes to the page's and the
 * input's events. When the page starts, the stage is switched on; when it opens, the won vehicle
 * is hidden at tiny scale, a box in the rank's colour is made, and the animator is started. The
 * animator's timed steps call back into the stage controller, and the last one sets
 * isAnimationDone, which lets drags through. Closing cancels what is pending, returns the vehicle
 * to its pool and destroys the box.
 */
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Tweens;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Pool;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Economy;
using Pelmora.Game.Services.Audio;
using Pelmora.Game.UI.Frame;
using Pelmora.Game.World.City;

namespace Pelmora.Game.UI.Pages;

/// <summary>The box of a shop draw rank.</summary>
public sealed record DrawVehicle3DProfile(VehicleDrawRank drawRank, Color color);

/// <summary>The box shown for a vehicle won elsewhere than in a shop draw, by the vehicle's rank.</summary>
public sealed record DrawVehicleByRank3DProfile(VehicleRank rank, Color color);

/// <summary>The box of a fragment pack, by the pack's rank.</summary>
public sealed record DrawFragment3DProfile(FragPurchaseRank rank, Color color);

/// <summary>
/// The draw result's stage on the off-screen layer: a turntable, the box that opens, sparks, and the won vehicle's
/// own model. The reveal is a timed sequence (<see cref="DrawPageAnimationController"/>); when it ends the vehicle
/// turns by itself, and a drag turns it by hand.
/// </summary>
public sealed class DrawVehiclesResult3DController : SingletonController<DrawVehiclesResult3DController>
{
    /// <summary>
    /// The stand's yaw in degrees at each opening, so the first automatic half turn runs from -20
    /// to -200.
    /// </summary>
    public const float OpenYaw = -20f;

    /// <summary>
    /// World position of the stage root. The camera's aim is worked out from it as well, so a
    /// change here moves both together.
    /// </summary>
    private static readonly Vector3 StagePosition = new(0f, -800f, 0f);

    /// <summary>
    /// Raised at the very end of finishAnimation, also when no box could be shown. It is static, so
    /// a subscriber stays attached until it removes itself.
    /// </summary>
    public static event Action? OnFinishedDrawAnimation;

    /// <summary>
    /// Active only from onStartedPage until closeStage. This and the other stage fields are null
    /// until buildStage has run.
    /// </summary>
    public GameObject go_root = null!;
    /// <summary>
    /// The reward position hangs under the stand and turns with it; the box position hangs under
    /// the root and stays still.
    /// </summary>
    public Transform t_stand = null!, t_rewardPosition = null!, t_boxPosition = null!;
    public GameObject go_openVfx = null!, go_getRewardVfx = null!;
    public Camera stageCamera = null!;
    public DrawPageAnimationController animator = null!;

    /// <summary>
    /// The three lists are copied into the dictionaries once, in Start. A list changed after that
    /// has no effect on the colour of a box.
    /// </summary>
    public List<DrawVehicle3DProfile> list_vehicleDraw3DProfile = new()
    {
        new(VehicleDrawRank.N, new Color(120, 170, 105)), new(VehicleDrawRank.R, new Color(70, 130, 225)), new(VehicleDrawRank.SR, new Color(165, 85, 210)),
    };

    public List<DrawFragment3DProfile> list_fragmentDraw3DProfile = new()
    {
        new(FragPurchaseRank.N, new Color(120, 170, 105)), new(FragPurchaseRank.R, new Color(70, 130, 225)),
    };

    public List<DrawVehicleByRank3DProfile> list_vehicleRank3DProfile = new()
    {
        new(VehicleRank.N, new Color(150, 150, 120)), new(VehicleRank.R, new Color(90, 150, 200)), new(VehicleRank.SR, new Color(200, 150, 60)),
    };

    public readonly Dictionary<VehicleDrawRank, DrawVehicle3DProfile> dict_vehicleDrawProfile = new();
    public readonly Dictionary<VehicleRank, DrawVehicleByRank3DProfile> dict_vehicleRankProfile = new();
    public readonly Dictionary<FragPurchaseRank, DrawFragment3DProfile> dict_fragmentDrawProfile = new();

    /// <summary>
    /// Null whenever no box is on the stage. finishAnimation relies on this to tell a reveal with a
    /// box from one without.
    /// </summary>
    public GameObject? go_boxModel;
    /// <summary>
    /// Borrowed from the pool, and handed back only through giveBack. Null for a fragment result.
    /// </summary>
    public PoolObject? currentVehicle;
    /// <summary>
    /// While this is false, onInputDone ignores drags, so the stand can't be turned during the
    /// reveal.
    /// </summary>
    public bool isAnimationDone;

    /// <summary>
    /// The running automatic turn, or null while the stand is still or being dragged.
    /// </summary>
    private Tween? _turn;

    protected override string? DuplicateText => "Duplicated Draw Vehicles result 3D controller";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    protected override void Awake()
    {
        // An instance that fails to claim the place builds no stage, so its stage fields stay
        // null.
        if (!ClaimInstance())
        {
            return;
        }
        buildStage();
    }

    protected override void Start()
    {
        // Such an instance must not subscribe either, because the handlers use the stage fields.
        if (!IsInstance)
        {
            return;
        }
        foreach (DrawVehicle3DProfile p in list_vehicleDraw3DProfile)
        {
            // The first profile of a rank wins; a later one with the same rank is only reported.
            if (!dict_vehicleDrawProfile.TryAdd(p.drawRank, p))
            {
                Log.Warning("Duplicated vehilce draw rank: " + p.drawRank);
            }
        }
        foreach (DrawFragment3DProfile p in list_fragmentDraw3DProfile)
        {
            if (!dict_fragmentDrawProfile.TryAdd(p.rank, p))
            {
                Log.Warning("Duplicated fragment draw rank: " + p.rank);
            }
        }
        foreach (DrawVehicleByRank3DProfile p in list_vehicleRank3DProfile)
        {
            if (!dict_vehicleRankProfile.TryAdd(p.rank, p))
            {
                Log.Warning("Duplicated vehicle rank: " + p.rank);
            }
        }
        GameController.OnInputDone += onInputDone;
        DrawVehiclesResultUIController.OnOpenedPage += onOpenedPage;
        DrawVehiclesResultUIController.OnStartedPage += onStartedPage;
    }

    protected override void OnDestroy()
    {
        // Static events would keep a destroyed controller alive and go on calling it. Removing a
        // handler that was never added does nothing, so this also holds for a duplicate.
        GameController.OnInputDone -= onInputDone;
        DrawVehiclesResultUIController.OnOpenedPage -= onOpenedPage;
        DrawVehiclesResultUIController.OnStartedPage -= onStartedPage;
        _turn?.Kill();
        base.OnDestroy();
    }

    /// <summary>
    /// The box a result shows: a shop draw shows its draw rank's box (a tutorial gift the N draw box), any other vehicle
    /// (a box drawn without the shop's page included) its own rank's box, a fragment pack its pack rank's box. Null
    /// when the result has no box (a wrong type).
    /// </summary>
    public static string? BoxKey(DrawResultType type, VehicleDrawSource source, VehicleRank vehicleRank, VehicleDrawRank? shopDrawRank, FragPurchaseRank packRank) => type switch
    {
        DrawResultType.Vehicle => source switch
        {
            // A box drawn without the shop's page (its draw unknown here) shows its vehicle's own rank box.
            VehicleDrawSource.Box => shopDrawRank is { } d ? "draw_" + d : "vehicle_" + vehicleRank,
            VehicleDrawSource.Tutorial => "draw_" + VehicleDrawRank.N,
            _ => "vehicle_" + vehicleRank,
        },
        DrawResultType.Fragment => "frag_" + packRank,
        _ => null,
    };

    /// <summary>
    /// Takes the key of BoxKey apart again: "draw_SR" gives the prefix "draw" and the rank SR,
    /// whose profile holds (165, 85, 210). A rank without a profile, such as "vehicle_None", gives
    /// null, as does a null key or an unknown prefix. The prefixes here and in BoxKey must stay the
    /// same.
    /// </summary>
    private Color? boxColor(string? key)
    {
        if (key == null)
        {
            return null;
        }
        string[] parts = key.Split('_');
        return parts[0] switch
        {
            "draw" when Enum.TryParse(parts[1], out VehicleDrawRank d) && dict_vehicleDrawProfile.TryGetValue(d, out DrawVehicle3DProfile? p) => p.color,
            "vehicle" when Enum.TryParse(parts[1], out VehicleRank r) && dict_vehicleRankProfile.TryGetValue(r, out DrawVehicleByRank3DProfile? p) => p.color,
            "frag" when Enum.TryParse(parts[1], out FragPurchaseRank f) && dict_fragmentDrawProfile.TryGetValue(f, out DrawFragment3DProfile? p) => p.color,
            _ => null,
        };
    }

    public void onStartedPage()
    {
        // onOpenedPage never activates the root, so the stage stays dark after a close until this
        // has run again.
        go_root.SetActive(true);
        isAnimationDone = false;
    }

    public void onOpenedPage(bool opened)
    {
        if (!opened)
        {
            closeStage();
            return;
        }
        // Clears what an earlier reveal may have left, since the page can report open twice
        // without a close between.
        giveBack();
        stopTurning();
        // Set after the turn is stopped; a running turn would overwrite the yaw on its next step.
        t_stand.LocalRotation = VehicleInfo3DController.YawRotation(OpenYaw);
        destroyBox();

        DrawVehiclesResultUIController? page = DrawVehiclesResultUIController.Instance;
        if (page == null)
        {
            return;
        }
        string? key;
        if (page.currentDrawType == DrawResultType.Vehicle && page.drawResultVehicleProfile is { } vehicle)
        {
            placeVehicle(vehicle);
            // With source Box, shop rank R and an SR vehicle the key is "draw_R"; with no shop
            // profile it is "vehicle_SR". The fragment rank is only a filler that BoxKey ignores
            // for vehicles.
            key = BoxKey(DrawResultType.Vehicle, page.vehicleDrawSource, vehicle.rank, ShopUIController.Instance?.currentDrawVehicleProfile?.rank, FragPurchaseRank.N);
        }
        else if (page.currentDrawType == DrawResultType.Fragment && page.currentFragPurchase != null)
        {
            // For fragments BoxKey reads only the pack's rank; the other arguments are fillers.
            key = BoxKey(DrawResultType.Fragment, VehicleDrawSource.Box, VehicleRank.None, null, page.currentFragPurchase.rank);
        }
        else
        {
            // Also reached when the type is right but its data is missing, for example Vehicle
            // with a null profile.
            Log.Warning("Wrong Type of result");
            key = null;
        }
        Color? color = boxColor(key);
        if (color == null)
        {
            // Without a box there is nothing to open: the reveal ends here, so the page can still be collected.
            Log.Error("No box for the draw result {0}", key ?? page.currentDrawType.ToString());
            // placeVehicle left the model at scale 0.01, and only the skipped reveal would have
            // made it grow.
            if (currentVehicle != null)
            {
                currentVehicle.Transform.LocalScale = Vector3.One;
            }
            page.showVehicleName();
            // destroyBox has already cleared go_boxModel, so for a fragment result this call also
            // shows the fragments.
            finishAnimation();
            return;
        }
        // The box has to exist before play, which shakes it at once.
        go_boxModel = CreateBox(t_boxPosition, color.Value);
        animator.play();
    }

    /// <summary>
    /// Takes the vehicle's display model from the pool and puts it on the stand. If there is no
    /// pool or no model, currentVehicle stays null and the reveal goes on with the box alone, as
    /// the later steps check for null.
    /// </summary>
    private void placeVehicle(VehicleProfile profile)
    {
        string poolID = profile.ID + VehicleInfo3DController.DisplaySuffix;
        PoolSystem? pool = PoolSystem.Instance;
        if (pool == null)
        {
            return;
        }
        // A pool is registered the first time its vehicle is won. Its factory keeps the type and
        // rank of the profile passed then.
        if (!pool.hasPool(poolID))
        {
            pool.registerPool(poolID, () => VehicleInfo3DController.CreateDisplayModel(poolID, profile.type, profile.rank), 1);
        }
        PoolObject? model = pool.GetObject<PoolObject>(poolID, true);
        if (model == null)
        {
            return;
        }
        // A pooled model can still carry the pose of its last use, so position, rotation and scale
        // are all set anew under the new parent.
        model.Transform.SetParent(t_rewardPosition, keepWorld: false);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        // Hidden in the box until the reveal.
        model.Transform.LocalScale = new Vector3(0.01f);
        setLayer(model.GameObject);
        currentVehicle = model;
    }

    /// <summary>
    /// The stage camera draws a single layer and each object has its own, so the whole tree has to
    /// be moved, not just its root.
    /// </summary>
    private static void setLayer(GameObject go)
    {
        go.Layer = Camera.OffscreenLayer;
        foreach (Transform child in go.Transform.Children)
        {
            setLayer(child.GameObject);
        }
    }

    // ---- the clip's events ----

    public void showOpenVfx()
    {
        go_openVfx.SetActive(true);
        burst(go_openVfx.Transform, 3.5f);
        // The lid is found by the name that CreateBox gives it. Without a box or a lid only the
        // sparks show.
        if (go_boxModel?.Transform.Children.FirstOrDefault(c => c.GameObject.Name == "Lid") is { } lid)
        {
            // The lid goes from (0, 2.4, 0) to (0, 4.9, 2.5): up and back, away from the camera,
            // which stands on the negative Z side.
            lid.LocalMoveTo(lid.LocalPosition + new Vector3(0f, 2.5f, 2.5f), 0.4f).SetUnscaled();
            lid.LocalRotateTo(new Vector3(-60f, 0f, 0f), 0.4f).SetUnscaled();
        }
    }

    public void showGetRewardVfx()
    {
        go_getRewardVfx.SetActive(true);
        burst(go_getRewardVfx.Transform, 6f);
        if (go_boxModel != null)
        {
            // The box is only shrunk here and go_boxModel stays set, so finishAnimation can still
            // see that there was a box.
            go_boxModel.Transform.ScaleTo(0.01f, 0.3f).SetUnscaled();
        }
        if (currentVehicle != null)
        {
            // Starts 1.0 s into the timeline and takes 0.45 s, so the vehicle has reached full
            // size before the end step at 1.8 s.
            currentVehicle.Transform.ScaleTo(1f, 0.45f).SetEase(Ease.OutBack).SetUnscaled();
        }
        DrawVehiclesResultUIController.Instance?.showVehicleName();
    }

    public void playSFX()
    {
        DrawVehiclesResultUIController? page = DrawVehiclesResultUIController.Instance;
        // Without a page the comparison is false, so the fragment sound is played.
        AppAudioController.playSFX(page?.currentDrawType == DrawResultType.Vehicle ? "result_vehicle" : "result_frag");
    }

    public void showResult()
    {
        DrawVehiclesResultUIController? page = DrawVehiclesResultUIController.Instance;
        // Vehicles need nothing at this step; their rank is shown by finishAnimation.
        if (page?.currentDrawType == DrawResultType.Fragment)
        {
            page.showGetFragment();
        }
    }

    public void finishAnimation()
    {
        isAnimationDone = true;
        DrawVehiclesResultUIController? page = DrawVehiclesResultUIController.Instance;
        // A fragment result that had a box was already shown by showResult, so neither branch
        // below shows it a second time.
        if (page?.currentDrawType == DrawResultType.Vehicle)
        {
            autoRotate();
            page.showGetVehicleRank();
        }
        else if (page?.currentDrawType == DrawResultType.Fragment && go_boxModel == null)
        {
            // No box was opened: the fragments are shown without the reveal.
            page.showGetFragment();
        }
        // Raised last, so handlers find isAnimationDone true and the page already updated.
        OnFinishedDrawAnimation?.Invoke();
    }

    // ---- turning ----

    public void autoRotate()
    {
        float from = VehicleInfo3DController.GetYaw(t_stand);
        stopTurning();
        Transform stand = t_stand;
        // A half turn in 10 s, or 18 degrees a second. On completion the method calls itself and
        // starts the next half turn from the yaw just reached; the linear ease keeps the speed
        // even across the joins. As the target is relative, it makes no difference whether that
        // yaw is read as -200 or 160.
        _turn = Tween.To(() => from, y => stand.LocalRotation = VehicleInfo3DController.YawRotation(y), from - 180f, 10f, stand)
            .SetEase(Ease.Linear).SetUnscaled().OnComplete(autoRotate);
    }

    public void onInputDone(Vector2 delta)
    {
        if (go_root == null || !go_root.ActiveSelf || !isAnimationDone)
        {
            return;
        }
        // Drops the restart planned by the previous drag. The turn therefore resumes 2 s after the
        // last drag, not in the middle of a longer one.
        CancelInvoke("autoRotate");
        stopTurning();
        // A delta.X of 30 takes the yaw from -20 to -50. Vertical movement has no effect.
        t_stand.LocalRotation = VehicleInfo3DController.YawRotation(VehicleInfo3DController.GetYaw(t_stand) - delta.X);
        Invoke("autoRotate", autoRotate, 2f);
    }

    public float standYaw => VehicleInfo3DController.GetYaw(t_stand);

    /// <summary>
    /// False during the 2 s pause after a drag, since stopTurning clears the reference.
    /// </summary>
    public bool isAutoRotating => _turn is { IsActive: true };

    private void stopTurning()
    {
        // Kills by target, which is the stand that autoRotate passes to its tween.
        Tween.Kill(t_stand);
        _turn = null;
    }

    private void closeStage()
    {
        giveBack();
        stopTurning();
        // Steps still waiting would otherwise run on the closed stage and report an end to the
        // page.
        animator.stop();
        // A drag shortly before closing may have left a restart waiting.
        CancelInvoke("autoRotate");
        go_root.SetActive(false);
        // Both spark groups are switched off so that the next opening starts without them until
        // their steps come.
        go_openVfx.SetActive(false);
        go_getRewardVfx.SetActive(false);
        destroyBox();
    }

    private void giveBack()
    {
        if (currentVehicle != null)
        {
            // If the page closes while the vehicle is still growing, the tween would go on scaling
            // a model that is already back in the pool.
            Tween.Kill(currentVehicle.Transform);
            // Undoes the 0.01 of placeVehicle, so the model goes back at full size.
            currentVehicle.Transform.LocalScale = Vector3.One;
            currentVehicle.returnToPool();
            // Makes a second call harmless; closing and then opening again calls this twice.
            currentVehicle = null;
        }
    }

    private void destroyBox()
    {
        if (go_boxModel != null)
        {
            // Ends the shake or the shrinking on the box's own transform before that transform is
            // destroyed.
            Tween.Kill(go_boxModel.Transform);
            GameObject.DestroyImmediate(go_boxModel);
            go_boxModel = null;
        }
    }

    // ---- the stage ----

    private void buildStage()
    {
        go_root = new GameObject("DrawStage", Transform, active: false) { Layer = Camera.OffscreenLayer };
        go_root.Transform.Position = StagePosition;
        var plinth = new GameObject("Plinth", go_root.Transform) { Layer = Camera.OffscreenLayer };
        new ShapeKit(plinth).Cylinder(0f, -0.55f, 0f, 11f, 0.4f, new Color(60, 66, 92));
        var stand = new GameObject("Stand", go_root.Transform) { Layer = Camera.OffscreenLayer };
        t_stand = stand.Transform;
        var top = new ShapeKit(stand);
        top.Cylinder(0f, -0.35f, 0f, 10f, 0.3f, new Color(200, 206, 222));
        // Eight gold blocks on a circle of radius 4.6, 45 degrees apart; i = 2 lands at x = 4.6, z
        // = 0. They belong to the stand and make its turning visible on the plain round top.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            top.Box(MathF.Sin(a) * 4.6f, -0.2f, MathF.Cos(a) * 4.6f, 0.5f, 0.05f, 0.5f, new Color(250, 200, 70));
        }
        t_rewardPosition = new GameObject("Reward", stand.Transform) { Layer = Camera.OffscreenLayer }.Transform;
        t_boxPosition = new GameObject("Box", go_root.Transform) { Layer = Camera.OffscreenLayer }.Transform;
        go_openVfx = sparks("OpenVfx", new Color(255, 230, 120));
        go_getRewardVfx = sparks("RewardVfx", new Color(255, 255, 255));

        var eye = new GameObject("StageCamera", go_root.Transform) { Layer = Camera.OffscreenLayer };
        stageCamera = eye.AddComponent<Camera>();
        stageCamera.Offscreen = true;
        // Limits this camera to the off-screen layer, which is why every object built here is
        // given that layer.
        stageCamera.CullingMask = 1 << Camera.OffscreenLayer;
        stageCamera.FieldOfView = 32f;
        stageCamera.NearClip = 0.5f;
        stageCamera.FarClip = 120f;
        stageCamera.Background = Color.Clear;
        eye.Transform.LocalPosition = new Vector3(0f, 8f, -22f);
        // LookAt is given a world point, hence the stage position is added. It has to follow the
        // line that places the camera, as the direction depends on it.
        eye.Transform.LookAt(StagePosition + new Vector3(0f, 1.5f, 0f));
        animator = go_root.AddComponent<DrawPageAnimationController>();
        // The animator reaches the stage only through this reference, so it must be set before the
        // first play.
        animator.controller = this;
    }

    private GameObject sparks(string name, Color color)
    {
        var root = new GameObject(name, go_root.Transform, active: false) { Layer = Camera.OffscreenLayer };
        root.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        // The count of 14 is also the divisor in burst. Change both together, or the ring gets a
        // gap or overlaps.
        for (int i = 0; i < 14; i++)
        {
            var spark = new GameObject("Spark_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), root.Transform) { Layer = Camera.OffscreenLayer };
            new ShapeKit(spark).Box(0f, -0.2f, 0f, 0.4f, 0.4f, 0.4f, i % 2 == 0 ? color : new Color(255, 170, 60), i * 25f);
        }
        return root;
    }

    /// <summary>Throws the sparks of an effect outwards from the middle and lets them fall back.</summary>
    private static void burst(Transform root, float radius)
    {
        int i = 0;
        foreach (Transform spark in root.Children)
        {
            // Spreads the sparks evenly round a full circle. With radius 6, spark 7 is at half a
            // turn and flies to (-6, 3.9, 0), because 7 % 4 = 3 adds 2.4 to the base height of
            // 1.5.
            float a = i++ * MathF.PI * 2f / 14f;
            // The previous burst left the sparks far out and tiny, so both position and scale are
            // reset first.
            spark.LocalPosition = new Vector3(MathF.Cos(a) * 0.3f, 0f, MathF.Sin(a) * 0.3f);
            spark.LocalScale = Vector3.One;
            spark.LocalMoveTo(new Vector3(MathF.Cos(a) * radius, 1.5f + (i % 4) * 0.8f, MathF.Sin(a) * radius), 0.7f).SetEase(Ease.OutQuad).SetUnscaled();
            // Shrinking lasts 0.2 s longer than the flight, so a spark fades out where it arrived.
            spark.ScaleTo(0.01f, 0.9f).SetUnscaled();
        }
    }

    /// <summary>A chest tinted by its rank with a golden band and a lid that lifts when it opens.</summary>
    public static GameObject CreateBox(Transform parent, Color color)
    {
        var box = new GameObject("BoxModel", parent) { Layer = Camera.OffscreenLayer };
        var kit = new ShapeKit(box);
        kit.Box(0f, 0f, 0f, 4f, 2.4f, 3f, color);
        kit.Box(0f, 0.9f, 0f, 4.1f, 0.35f, 3.1f, new Color(250, 200, 70));
        // The lid is an object of its own so that it can lift while the body stays. Its name is
        // what showOpenVfx searches for, and its height of 2.4 equals the body's.
        var lid = new GameObject("Lid", box.Transform) { Layer = Camera.OffscreenLayer };
        lid.Transform.LocalPosition = new Vector3(0f, 2.4f, 0f);
        var lidKit = new ShapeKit(lid);
        lidKit.Box(0f, 0f, 0f, 4.2f, 0.8f, 3.2f, UITheme.Shade(color, 0.85f));
        // The clasp sits at z = -1.62, just in front of the lid's face at -1.6 and on the side
        // towards the camera.
        lidKit.Box(0f, 0.1f, -1.62f, 0.7f, 0.7f, 0.1f, new Color(250, 200, 70));
        // Covers the children of the box and of the lid, so the stage camera draws these parts
        // too. Deeper levels would not be reached.
        foreach (Transform c in box.Transform.Children.Concat(lid.Transform.Children))
        {
            c.GameObject.Layer = Camera.OffscreenLayer;
        }
        return box;
    }
}

/// <summary>
/// The reveal's timeline: the box shakes, opens with sparks, the reward appears with a second burst, and the stage
/// reports the end. Each step is a delayed call, so the reveal runs on the game clock.
/// </summary>
public sealed class DrawPageAnimationController : Behaviour
{
    /// <summary>The reveal's steps by the time they run at, in seconds after the box appeared.</summary>
    public static readonly (float At, string Step)[] Timeline =
    {
        (0.6f, "showOpenParticle"), (0.7f, "playSFX"), (1.0f, "showResultParticle"), (1.2f, "showResult"), (1.8f, "finishAnimation"),
    };

    public DrawVehiclesResult3DController controller = null!;

    public void play()
    {
        // Cancels steps left from an earlier run, so a restart doesn't get them twice.
        stop();
        if (controller.go_boxModel is { } box)
        {
            // The shake lasts 0.55 s and is over before the box opens at 0.6 s.
            box.Transform.PunchRotation(new Vector3(0f, 0f, 8f), 0.55f, 12, 1f).SetUnscaled();
        }
        foreach ((float at, string step) in Timeline)
        {
            // The step's name doubles as the key of the delayed call, and stop cancels by that
            // same name.
            Invoke(step, action(step), at);
        }
    }

    public void stop()
    {
        foreach ((float _, string step) in Timeline)
        {
            CancelInvoke(step);
        }
    }

    /// <summary>
    /// Turns a step name from Timeline into its method. A name without an arm of its own ends the
    /// reveal, so a new step needs an arm here as well.
    /// </summary>
    private Action action(string step) => step switch
    {
        "showOpenParticle" => showOpenParticle,
        "playSFX" => playSFX,
        "showResultParticle" => showResultParticle,
        "showResult" => showResult,
        _ => finishAnimation,
    };

    /// <summary>
    /// From here on each step only forwards to the stage controller, which holds the models and the
    /// page calls; this class decides just the timing.
    /// </summary>
    public void showOpenParticle() => controller.showOpenVfx();

    public void showResultParticle() => controller.showGetRewardVfx();

    public void showResult() => controller.showResult();

    public void playSFX() => controller.playSFX();

    public void finishAnimation() => controller.finishAnimation();
}
