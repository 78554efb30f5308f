using System.Numerics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Tweens;

namespace Pelmora.Game.World.Cameras;

/// <summary>A billboard: after all other per-frame work the object turns to the main camera, then by its offset.</summary>
public sealed class LookAtMainCamera : Behaviour
{
    /// <summary>Degrees about the object's own axes after facing the camera.</summary>
    public Vector3 angleOffset = new(0f, 180f, 0f);

    /// <summary>Given the same world rotation each frame, when set.</summary>
    public Transform? alsoChangeThis;

    private Camera? _mainCamera;

    protected override void Awake() => _mainCamera = Camera.Main;

    protected override void LateUpdate()
    {
        Camera? camera = _mainCamera is { IsDestroyed: false } ? _mainCamera : _mainCamera = Camera.Main;
        if (camera == null)
        {
            return;
        }
        Transform.LookAt(camera.Transform.Position);
        Transform.Rotation = Quaternion.Normalize(Transform.Rotation * TweenExtensions.FromEuler(angleOffset));
        if (alsoChangeThis != null)
        {
            alsoChangeThis.Rotation = Transform.Rotation;
        }
    }
}
