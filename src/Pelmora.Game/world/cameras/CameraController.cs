using Pelmora.Game.Economy;
using System.Numerics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.World.Maps;

namespace Pelmora.Game.World.Cameras;

/// <summary>How the camera frames one kind of focus (a building, a vehicle, an area).</summary>
public sealed class FocusProfile
{
    public CameraFocusType type;
    public Vector3 offset;
    public float fov = 10f;

    /// <summary>-1: zoom to <see cref="fov"/>; otherwise cap the current field of view at this value.</summary>
    public float fov_max = -1f;

    public float lerp_lerp_fov = 0.1f;
    public float lerp_translate = 0.2f;

    /// <summary>Squared distance below which the focus counts as reached.</summary>
    public float sqrtDistDeterminedFocused = 3f;

    public bool keepFOVUponCancelled;
    public bool useAutoCancel;

    /// <summary>Raised every frame once the focus is reached, when <see cref="useAutoCancel"/> is set.</summary>
    public Action? autoCancelUponFocused;
}

/// <summary>Where the camera may go on one map: (x min, x max, z min, z max) at the smallest and the largest field of view.</summary>
public sealed class BoundProfile
{
    public MapType map;
    public Vector4 bounds_fov_min;
    public Vector4 bounds_fov_max;
    public Vector3 center;
}

/// <summary>
/// The city's camera rig: a container that carries the main camera and the info camera. Commands only set a target
/// position and a target field of view; after all other per-frame work the rig eases towards them by fixed factors
/// per frame, notices when a focus is reached, locks onto a followed object from then on, and keeps the container
/// inside the shown map's bounds, which widen as the camera zooms out.
/// </summary>
public sealed class CameraController : SingletonController<CameraController>, ICityCamera
{
    public Camera mainCam = null!;
    public Camera? infoCam;
    public Transform container_translate = null!;
    public List<FocusProfile> focusProfiles = new();
    public float lerp_translate = 0.2f;
    public float lerp_lerp_fov = 0.1f;
    public Vector3 multiplier_translate = new(-0.4f, 0.2f, -0.4f);
    public float multiplier_zoom = 7f;
    public float fov_min = 6f;
    public float fov_max = 22f;
    public List<BoundProfile> boundProfiles = new();

    public Vector3 _pos_target;
    public float _fov_target;
    public float _fov_default;
    public float _fov_previous;
    public float _lerp_fov;
    public float _lerp_lerp_fov;
    public float _lerp_translate;
    public bool _isAlreadyFocusingOnObj;
    public Vector3 _doneFocusOffset;
    public FocusProfile? _currentFocusProfile;
    public Action? _onFocusDone;
    public Transform? _follow_obj;
    public Vector3 _follow_obj_focusOffset;

    private readonly Dictionary<CameraFocusType, FocusProfile> _map_focusType_focusProfile = new();
    private readonly Dictionary<MapType, BoundProfile> _map_mapType_boundProfile = new();

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        _pos_target = container_translate.Position;
        _fov_target = _fov_default = _fov_previous = mainCam.FieldOfView;
        _lerp_fov = 1f;
        _lerp_lerp_fov = lerp_lerp_fov;
        _lerp_translate = lerp_translate;
        foreach (FocusProfile profile in focusProfiles)
        {
            if (!_map_focusType_focusProfile.TryAdd(profile.type, profile))
            {
                throw new InvalidOperationException("Two camera focus profiles for " + profile.type);
            }
        }
        foreach (BoundProfile profile in boundProfiles)
        {
            if (!_map_mapType_boundProfile.TryAdd(profile.map, profile))
            {
                throw new InvalidOperationException("Two camera bound profiles for " + profile.map);
            }
        }
    }

    protected override void OnEnable() => MapsController.OnMapLoaded += onMapLoaded;

    protected override void OnDisable() => MapsController.OnMapLoaded -= onMapLoaded;

    protected override void OnDestroy()
    {
        if (IsInstance)
        {
            // A scene closed during an inspection leaves the next one its badges.
            WorldBadge.LayerShown = true;
        }
        base.OnDestroy();
    }

    public bool isFocusReached => _isAlreadyFocusingOnObj;

    public bool isInfoCamEnabled => infoCam == null || infoCam.GameObject.ActiveSelf;

    // ---- commands ----

    /// <summary>Pans: the target moves along the container's own axes from where the container is now.</summary>
    public void move(float x, float y, float z)
    {
        Vector3 local = container_translate.LocalPosition
            + container_translate.Right * (multiplier_translate.X * x)
            + container_translate.Up * (multiplier_translate.Y * y)
            + container_translate.Forward * (multiplier_translate.Z * z);
        _pos_target = Vector3.Transform(local, Transform.WorldMatrix);
        boundMove(null);
    }

    public void zoom(float amount)
    {
        _fov_target = Math.Clamp(mainCam.FieldOfView + multiplier_zoom * amount, fov_min, fov_max);
        boundMove(null);
    }

    public void focus(Vector3 point, CameraFocusType type, Action? onFocusDone)
    {
        _currentFocusProfile = profileOf(type);
        initFOVSettings();
        _pos_target = point + _currentFocusProfile.offset;
        _onFocusDone = onFocusDone;
        _isAlreadyFocusingOnObj = false;
        _lerp_translate = _currentFocusProfile.lerp_translate;
    }

    public void follow(Transform target, CameraFocusType type)
    {
        _currentFocusProfile = profileOf(type);
        initFOVSettings();
        _follow_obj = target;
        _follow_obj_focusOffset = _currentFocusProfile.offset;
        _isAlreadyFocusingOnObj = false;
    }

    public void cancelFocus()
    {
        _currentFocusProfile = null;
        _onFocusDone = null;
        _isAlreadyFocusingOnObj = false;
        _fov_target = _fov_previous;
        _lerp_fov = 0.1f;
        _lerp_lerp_fov = lerp_lerp_fov;
        _lerp_translate = lerp_translate;
    }

    public void cancelFollow()
    {
        if (_currentFocusProfile != null)
        {
            _pos_target = container_translate.Position;
        }
        _currentFocusProfile = null;
        _follow_obj = null;
        _isAlreadyFocusingOnObj = false;
    }

    public void gotoCenter()
    {
        _pos_target = currentBoundProfile().center;
        _fov_target = _fov_default;
    }

    /// <summary>
    /// Shows or hides the info camera and the world badges it draws over the city: they are hidden while the camera
    /// inspects a building and come back when the inspection ends.
    /// </summary>
    public void enableInfoCam(bool enable)
    {
        infoCam?.GameObject.SetActive(enable);
        WorldBadge.LayerShown = enable;
    }

    public void initFOVSettings()
    {
        FocusProfile profile = _currentFocusProfile!;
        _fov_target = profile.fov_max == -1f ? profile.fov : MathF.Min(mainCam.FieldOfView, profile.fov_max);
        _lerp_fov = 0.1f;
        _lerp_lerp_fov = profile.lerp_lerp_fov;
        _fov_previous = profile.keepFOVUponCancelled ? _fov_target : mainCam.FieldOfView;
    }

    public void resetFOVSettings()
    {
        _fov_target = _fov_previous;
        _lerp_fov = 0.1f;
        _lerp_lerp_fov = lerp_lerp_fov;
    }

    /// <summary>The shown map's (x min, x max, z min, z max) at the current field of view.</summary>
    public Vector4 getBounds()
    {
        BoundProfile profile = currentBoundProfile();
        float t = (mainCam.FieldOfView - fov_min) / (fov_max - fov_min);
        return profile.bounds_fov_min + (profile.bounds_fov_max - profile.bounds_fov_min) * t;
    }

    /// <summary>Clamps the target (null) or a body's world position into the bounds, x and z only.</summary>
    public void boundMove(Transform? body)
    {
        if (MapsController.Instance?.currentMap == null)
        {
            return;
        }
        Vector4 b = getBounds();
        if (body == null)
        {
            _pos_target = Clamp(_pos_target, b);
        }
        else
        {
            body.Position = Clamp(body.Position, b);
        }
    }

    public float getSqrtDistDeterminedFocused() => _currentFocusProfile?.sqrtDistDeterminedFocused ?? 0f;

    // ---- per frame, after every other update ----

    protected override void LateUpdate()
    {
        if (_follow_obj != null && !_follow_obj.GameObject.IsDestroyed)
        {
            _pos_target = _follow_obj.Position + _follow_obj_focusOffset;
            boundMove(null);
        }
        else if (_currentFocusProfile == null)
        {
            // Zooming out narrows the bounds while the field of view grows, after the pan that was clamped against
            // the wider ones: free navigation keeps its target inside the bounds of every frame.
            boundMove(null);
        }

        Vector3 position = container_translate.Position;
        float d2 = Vector3.DistanceSquared(_pos_target, position);
        if (d2 <= getSqrtDistDeterminedFocused())
        {
            if (!_isAlreadyFocusingOnObj)
            {
                _doneFocusOffset = _pos_target - position;
                _isAlreadyFocusingOnObj = true;
                Action? done = _onFocusDone;
                done?.Invoke();
            }
            _isAlreadyFocusingOnObj = true;
        }

        bool followAlive = _follow_obj != null && !_follow_obj.GameObject.IsDestroyed;
        if (_isAlreadyFocusingOnObj && _currentFocusProfile != null && followAlive)
        {
            container_translate.Position = _follow_obj!.Position + _follow_obj_focusOffset - _doneFocusOffset;
            boundMove(container_translate);
        }
        else if (_isAlreadyFocusingOnObj && _currentFocusProfile != null)
        {
            // A reached point focus (or a follow whose object is gone) holds the container still.
        }
        else
        {
            container_translate.Position = position + (_pos_target - position) * Clamp01(_lerp_translate);
        }

        _lerp_fov += (1f - _lerp_fov) * Clamp01(_lerp_lerp_fov);
        float fov = mainCam.FieldOfView;
        mainCam.FieldOfView = fov + (_fov_target - fov) * Clamp01(_lerp_fov);
        if (infoCam != null)
        {
            infoCam.FieldOfView = mainCam.FieldOfView;
        }

        if (_isAlreadyFocusingOnObj && _currentFocusProfile is { useAutoCancel: true } current)
        {
            _pos_target = container_translate.Position;
            current.autoCancelUponFocused?.Invoke();
        }
    }

    private void onMapLoaded(MapType map)
    {
        _isAlreadyFocusingOnObj = false;
        _currentFocusProfile = null;
        _onFocusDone = null;
        _follow_obj = null;
        _fov_target = _fov_previous;
        _lerp_fov = 0.1f;
        _lerp_lerp_fov = lerp_lerp_fov;
        _lerp_translate = lerp_translate;
    }

    private FocusProfile profileOf(CameraFocusType type) =>
        _map_focusType_focusProfile.TryGetValue(type, out FocusProfile? profile)
            ? profile
            : throw new InvalidOperationException("No camera focus profile for " + type);

    private BoundProfile currentBoundProfile()
    {
        MapType map = MapsController.Instance?.currentMap?.type ?? throw new InvalidOperationException("No map is shown");
        return _map_mapType_boundProfile.TryGetValue(map, out BoundProfile? profile)
            ? profile
            : throw new InvalidOperationException("No camera bounds for map " + map);
    }

    private static Vector3 Clamp(Vector3 p, Vector4 b)
    {
        p.X = p.X < b.X ? b.X : p.X > b.Y ? b.Y : p.X;
        p.Z = p.Z < b.Z ? b.Z : p.Z > b.W ? b.W : p.Z;
        return p;
    }

    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
}
