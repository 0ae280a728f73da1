using System.Collections;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Render;

namespace Tarnvale.App;

/// <summary>Saves the drawn frame as a PNG at the end of every frame, so the last one before exit is on disk.</summary>
internal sealed class ScreenshotOnExit : Behaviour
{
    private string path = "";
    private Func<PixelImage>? capture;

    /// <summary>True once at least one frame was saved.</summary>
    public bool Saved { get; private set; }

    public void Configure(string file, Func<PixelImage> captureScreen)
    {
        path = file;
        capture = captureScreen;
        StartRoutine(CaptureEveryFrame());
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
                if (!Saved) Log.Info($"screenshot saved to {path}");
                Saved = true;
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "screenshot");
            }

            yield return interval;
        }
    }
}
