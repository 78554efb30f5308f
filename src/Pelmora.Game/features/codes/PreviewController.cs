using System.Numerics;
using Pelmora.Engine.Application;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;
using Pelmora.Game.Economy;

namespace Pelmora.Game.Features.Codes;

/// <summary>
/// The scanner's picture source. A phone plays its rear camera here; the desktop has none, so its "camera" is the
/// picture area into which the player drops or picks an image: it always has the permission and a picture of
/// <see cref="width"/> x <see cref="height"/>.
/// </summary>
public sealed class ScanCamera
{
    public int width = 640;

    public int height = 480;

    /// <summary>Degrees the picture is turned by, as the device reports it.</summary>
    public int videoRotationAngle;

    public bool videoVerticallyMirrored;

    public bool isPlaying { get; private set; }

    public bool hasPicture => isPlaying;

    public void Play() => isPlaying = true;

    public void Stop() => isPlaying = false;
}

/// <summary>The preview the scanner's reader drives: asks for the camera, plays it and lays its picture out.</summary>
public sealed class PreviewController : Behaviour
{
    private float _sizeDeltaY;

    /// <summary>The camera started playing into the preview.</summary>
    public event Action? onStartedWork;

    /// <summary>The element that shows the camera picture.</summary>
    public UIElement? rawimg;

    /// <summary>Whether the platform allows the camera; the desktop's picture area needs no permission.</summary>
    public bool permissionGranted = true;

    public ScanCamera? mCamera { get; private set; }

    /// <summary>The same camera, under its other name.</summary>
    public ScanCamera? camera => mCamera;

    protected override void Awake()
    {
        _sizeDeltaY = rawimg?.SizeDelta.Y ?? 0f;
    }

    public bool hasPermission() => permissionGranted;

    public void requestPermission()
    {
        // The desktop has no permission prompt; a platform with one answers through permissionGranted.
    }

    public void StartWork()
    {
        if (_sizeDeltaY <= 0f && rawimg != null)
        {
            // The picture element may be set after this component woke.
            _sizeDeltaY = rawimg.SizeDelta.Y;
        }
        if (!hasPermission())
        {
            ControllerLinks.Get<IGamePopups>()?.showPopupDoubleBtn("premissionNeeded", "askForCameraForQAcode", "ok", "ok", requestPermission, requestPermission);
        }
        if (mCamera != null)
        {
            mCamera.Play();
            CancelInvoke("checkRunningCamera");
            InvokeRepeating("checkRunningCamera", checkRunningCamera, 0.1f, 0.05f);
            onStartedWork?.Invoke();
            return;
        }
        CancelInvoke("checkAuthorization");
        InvokeRepeating("checkAuthorization", checkAuthorization, 0f, 1f);
    }

    public void StopWork()
    {
        if (mCamera == null)
        {
            return;
        }
        mCamera.Stop();
        CancelInvoke("checkRunningCamera");
        CancelInvoke("checkAuthorization");
    }

    private void checkAuthorization()
    {
        if (!hasPermission())
        {
            return;
        }
        mCamera ??= new ScanCamera();
        CancelInvoke("checkAuthorization");
        StartWork();
    }

    private void checkRunningCamera()
    {
        if (mCamera == null || !mCamera.hasPicture || !mCamera.isPlaying || mCamera.width <= 100)
        {
            return;
        }
        CancelInvoke("checkRunningCamera");
        if (rawimg == null)
        {
            return;
        }
        rawimg.RotationDegrees = -mCamera.videoRotationAngle;
        rawimg.Scale = new Vector2(1f, mCamera.videoVerticallyMirrored ? -1f : 1f);
        rawimg.SizeDelta = previewSize(mCamera.width, mCamera.height, mCamera.videoRotationAngle, _sizeDeltaY, App.ScreenWidth > App.ScreenHeight);
    }

    /// <summary>
    /// The preview's size for a w x h picture turned by <paramref name="rotation"/> degrees: the authored height by
    /// the aspect factor (the larger of w/h and h/w on a wide screen, else the smaller), swapped when turned a quarter.
    /// </summary>
    public static Vector2 previewSize(int w, int h, int rotation, float sizeDeltaY, bool wideScreen)
    {
        float a = w / (float)Math.Max(1, h);
        float b = h / (float)Math.Max(1, w);
        float factor = wideScreen ? MathF.Max(a, b) : MathF.Min(a, b);
        var size = new Vector2(sizeDeltaY * factor, sizeDeltaY);
        int turned = ((-rotation % 360) + 360) % 360;
        return turned is 90 or 270 ? new Vector2(size.Y, size.X) : size;
    }
}
