using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Tweens;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Pool;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.World.City;
using Pelmora.Game.World.Traffic;

namespace Pelmora.Game.UI.Pages;

/// <summary>
/// The turntable of the vehicle info popup: a small stage (a stand, a camera of its own) on the off-screen layer, so
/// the city never draws it; the popup shows the camera's view. While the popup is open the vehicle's own city model
/// stands on the stand and turns half a turn every 10 s; a drag turns it by hand, and it turns by itself again 2 s
/// after the last drag step. Display models are pooled under the vehicle ID followed by "_display".
/// </summary>
public sealed class VehicleInfo3DController : SingletonController<VehicleInfo3DController>
{
    public const string DisplaySuffix = "_display";

    /// <summary>The stand's yaw each time the popup opens.</summary>
    public const float OpenYaw = 140f;

    /// <summary>Half a turn in this many seconds when turning by itself.</summary>
    public const float HalfTurnSeconds = 10f;

    /// <summary>Seconds after the last drag step before it turns by itself again.</summary>
    public const float ResumeDelay = 2f;

    // Far below the city: nothing of the stage ever sits among the streets, whatever camera looks.
    private static readonly Vector3 StagePosition = new(0f, -400f, 0f);

    public GameObject go_root = null!;
    public Transform t_stand = null!;
    public PoolObject? _currentVehicle;

    /// <summary>The stage's own camera; the popup's picture shows what it sees.</summary>
    public Camera stageCamera = null!;

    private Tween? _turn;

    protected override string? DuplicateText => "Duplicated vehicle info 3d controller";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    protected override bool RemovesDuplicate => false;

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        buildStage();
    }

    protected override void Start()
    {
        if (!IsInstance)
        {
            return;
        }
        GameController.OnInputDone += onInputDone;
        VehiclePopupInfoController.OnVehicleInfoOpen += onVehicleInfoOpen;
    }

    protected override void OnDestroy()
    {
        GameController.OnInputDone -= onInputDone;
        VehiclePopupInfoController.OnVehicleInfoOpen -= onVehicleInfoOpen;
        _turn?.Kill();
        base.OnDestroy();
    }

    /// <summary>The popup started to show (true) or has closed (false).</summary>
    public void onVehicleInfoOpen(bool b)
    {
        go_root.SetActive(b);
        if (!b)
        {
            giveBack();
            return;
        }
        t_stand.LocalRotation = YawRotation(OpenYaw);
        autoRotate();
        VehiclePopupInfoController? popup = VehiclePopupInfoController.Instance;
        if (popup == null)
        {
            Log.Warning("May not happen, vehicle popup info controller is Null");
            return;
        }
        giveBack();
        VehicleProfile? profile = popup.profile;
        if (profile == null)
        {
            return;
        }
        string poolID = profile.ID + DisplaySuffix;
        PoolSystem? pool = PoolSystem.Instance;
        if (pool == null)
        {
            return;
        }
        if (!pool.hasPool(poolID))
        {
            // Display models are built the first time their vehicle is shown.
            pool.registerPool(poolID, () => CreateDisplayModel(poolID, profile.type, profile.rank), 1);
        }
        PoolObject? model = pool.GetObject<PoolObject>(poolID, true);
        if (model == null)
        {
            return;
        }
        model.Transform.SetParent(t_stand, keepWorld: false);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        _currentVehicle = model;
    }

    /// <summary>A drag step: turns the stand by the horizontal delta (one degree per unit) and re-arms the 2 s wait.</summary>
    public void onInputDone(Vector2 delta)
    {
        if (go_root == null || !go_root.ActiveSelf)
        {
            return;
        }
        CancelInvoke("autoRotate");
        stopTurning();
        t_stand.LocalRotation = YawRotation(GetYaw(t_stand) - delta.X);
        Invoke("autoRotate", autoRotate, ResumeDelay);
    }

    /// <summary>Turns the stand half a turn from where it is over 10 s, linearly, then again, and so on.</summary>
    public void autoRotate()
    {
        float from = GetYaw(t_stand);
        stopTurning();
        Transform stand = t_stand;
        _turn = Tween.To(() => from, y => stand.LocalRotation = YawRotation(y), from - 180f, HalfTurnSeconds, stand)
            .SetEase(Ease.Linear)
            .SetUnscaled()
            .OnComplete(autoRotate);
    }

    public void enablePage(bool b) => go_root.SetActive(b);

    /// <summary>The model on the stand, or null.</summary>
    public GameObject? currentModel => _currentVehicle?.GameObject;

    /// <summary>The stand's yaw in degrees, in (-180, 180].</summary>
    public float standYaw => GetYaw(t_stand);

    /// <summary>True while the stand turns by itself.</summary>
    public bool isAutoRotating => _turn is { IsActive: true };

    private void stopTurning()
    {
        Tween.Kill(t_stand);
        _turn = null;
    }

    private void giveBack()
    {
        if (_currentVehicle != null)
        {
            _currentVehicle.returnToPool();
            _currentVehicle = null;
        }
    }

    // ---- the stage ----

    private void buildStage()
    {
        go_root = new GameObject("VehicleStage", Transform, active: false) { Layer = Camera.OffscreenLayer };
        go_root.Transform.Position = StagePosition;

        // A round plinth that stays, and the turntable on it that turns.
        var plinth = new GameObject("Plinth", go_root.Transform) { Layer = Camera.OffscreenLayer };
        var kit = new ShapeKit(plinth);
        kit.Cylinder(0f, -0.55f, 0f, 10.4f, 0.4f, new Color(70, 78, 96));
        var stand = new GameObject("Stand", go_root.Transform) { Layer = Camera.OffscreenLayer };
        t_stand = stand.Transform;
        var top = new ShapeKit(stand);
        top.Cylinder(0f, -0.35f, 0f, 9.6f, 0.3f, new Color(205, 212, 226));
        // Marks on the rim show the turn even under a round model.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            top.Box(MathF.Sin(a) * 4.4f, -0.2f, MathF.Cos(a) * 4.4f, 0.5f, 0.05f, 0.5f, new Color(120, 150, 210));
        }

        var eye = new GameObject("StageCamera", go_root.Transform) { Layer = Camera.OffscreenLayer };
        stageCamera = eye.AddComponent<Camera>();
        stageCamera.Offscreen = true;
        stageCamera.CullingMask = 1 << Camera.OffscreenLayer;
        stageCamera.FieldOfView = 30f;
        stageCamera.NearClip = 0.5f;
        stageCamera.FarClip = 100f;
        stageCamera.Background = Color.Clear;
        eye.Transform.LocalPosition = new Vector3(0f, 7.5f, -18.5f);
        eye.Transform.LookAt(StagePosition + new Vector3(0f, 1f, 0f));
    }

    /// <summary>The vehicle's city model alone (no traffic parts, no tap box), on the off-screen layer.</summary>
    public static GameObject CreateDisplayModel(string name, VehicleType type, VehicleRank rank)
    {
        var root = new GameObject(name, null, active: false) { Layer = Camera.OffscreenLayer };
        var body = new GameObject("Body", root.Transform) { Layer = Camera.OffscreenLayer };
        body.Transform.LocalScale = new Vector3(VehicleModels.ModelScale);
        VehicleModels.BuildJobModel(new ShapeKit(body), type, rank, VehicleModels.LengthOf(type));
        return root;
    }

    public static Quaternion YawRotation(float degrees) => Quaternion.CreateFromYawPitchRoll(degrees * MathF.PI / 180f, 0f, 0f);

    /// <summary>The yaw of a transform's local rotation (its forward axis about the vertical), in degrees in (-180, 180].</summary>
    public static float GetYaw(Transform t)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, t.LocalRotation);
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }
}
