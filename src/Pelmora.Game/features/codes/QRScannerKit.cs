using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Threading;
using Pelmora.Engine.Timing;
using Pelmora.Game.Platform;

namespace Pelmora.Game.Features.Codes;

/// <summary>
/// The scanner's reader. On the desktop its pictures are image files the player picks or drops (or pixels a host
/// hands over): each is decoded on a background thread, and the text is reported on the main thread through
/// <see cref="OnDecoded"/>, after which the reader rests for <see cref="pauseAfterResultSeconds"/> before it reads
/// again. Stopping drops a result still being decoded.
/// </summary>
public sealed class QRScannerKit
{
    private long session;
    private volatile bool busy;
    private double restUntil;

    static QRScannerKit()
    {
        EngineRuntime.RegisterReset(() =>
        {
            OnDecoded = null;
            OnNoCode = null;
            OnReadFailed = null;
        });
    }

    public QRScannerKit(PreviewController? preview)
    {
        this.preview = preview;
    }

    /// <summary>A text was read from a picture (main thread).</summary>
    public static event Action<string>? OnDecoded;

    /// <summary>A picture was read but holds no QR code (main thread).</summary>
    public static event Action? OnNoCode;

    /// <summary>A picture could not be read at all (main thread), with the reason.</summary>
    public static event Action<string>? OnReadFailed;

    public PreviewController? preview;

    /// <summary>Seconds after a reported text during which new pictures are not read.</summary>
    public float pauseAfterResultSeconds = 1f;

    /// <summary>Started and not stopped.</summary>
    public bool isWorking { get; private set; }

    /// <summary>A picture is being decoded.</summary>
    public bool isBusy => busy;

    public void StartWork()
    {
        isWorking = true;
        session++;
        preview?.StartWork();
    }

    public void StopWork()
    {
        if (!isWorking)
        {
            return;
        }
        isWorking = false;
        session++;
        preview?.StopWork();
    }

    /// <summary>Reads an image file; false when the reader is stopped, busy or resting.</summary>
    public bool submitImageFile(string path) => submit(() => QRImageDecoder.DecodeFile(path));

    /// <summary>Reads RGBA pixels; false when the reader is stopped, busy or resting.</summary>
    public bool submitPixels(byte[] rgba, int width, int height) => submit(() => QRImageDecoder.DecodeRgba(rgba, width, height));

    private bool submit(Func<string?> decode)
    {
        if (!isWorking || busy || GameTime.RealtimeSinceStartup < restUntil)
        {
            return false;
        }
        busy = true;
        long mine = session;
        Task.Run(decode).ContinueWith(t => MainThreadQueue.Post(() => report(mine, t)), TaskScheduler.Default);
        return true;
    }

    private void report(long mine, Task<string?> decoded)
    {
        busy = false;
        if (mine != session || !isWorking)
        {
            return;
        }
        if (!decoded.IsCompletedSuccessfully)
        {
            string reason = decoded.Exception?.GetBaseException().Message ?? "cancelled";
            Log.Warning("QR reader: the picture could not be read: {0}", reason);
            OnReadFailed?.Invoke(reason);
            return;
        }
        if (string.IsNullOrEmpty(decoded.Result))
        {
            OnNoCode?.Invoke();
            return;
        }
        restUntil = GameTime.RealtimeSinceStartup + pauseAfterResultSeconds;
        OnDecoded?.Invoke(decoded.Result);
    }
}
