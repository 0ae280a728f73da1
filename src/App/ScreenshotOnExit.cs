using System.Collections;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Render;

namespace Tarnvale.App;

/// <summary>
/// Saves the drawn frame as a PNG at the end of a frame four times a second, so the last one before
/// exit is on disk. A soft restart destroys every object it does not know; this one then starts
/// again on a fresh object, so capturing goes on through the restart.
/// </summary>
internal sealed class ScreenshotOnExit : Behaviour
{
    private const string ObjectName = "ScreenshotOnExit";

    private ScreenshotRecord record = new();
    private string path = "";
    private Func<PixelImage>? capture;

    public static void Start(ScreenshotRecord record, string file, Func<PixelImage> captureScreen)
    {
        var holder = new SceneObject(ObjectName);
        holder.KeepAlive();
        var screenshot = holder.AddComponent<ScreenshotOnExit>();
        screenshot.record = record;
        screenshot.path = file;
        screenshot.capture = captureScreen;
        screenshot.StartRoutine(screenshot.CaptureEveryFrame());
    }

    protected override void OnDestroy()
    {
        if (capture is null || !EngineHost.HasCurrent || EngineHost.Current.IsQuitting) return;
        var (again, file, screen) = (record, path, capture);
        EngineHost.Current.MainThread.Post(() => Start(again, file, screen));
    }

    private IEnumerator CaptureEveryFrame()
    {
        var interval = new WaitForSecondsRealtime(0.25f);
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (capture is null) continue;
            try
            {
                var directory = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
                capture().SavePng(path);
                if (!record.Saved) Log.Info($"screenshot saved to {path}");
                record.Saved = true;
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "screenshot");
            }

            yield return interval;
        }
    }
}
