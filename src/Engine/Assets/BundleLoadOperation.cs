using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Assets;

/// <summary>
/// An asynchronous bundle load: the file is opened and its index read on a worker; the bundle
/// registers and the operation completes on the main thread.
/// </summary>
public sealed class BundleLoadOperation : EngineOperation
{
    private readonly AssetServices services;
    private readonly Task<BundleFile> opening;
    private AssetBundle? bundle;

    internal BundleLoadOperation(string path, AssetServices services)
    {
        Path = path;
        this.services = services;
        opening = Task.Run(() => BundleFile.Open(path));
        opening.ContinueWith(_ => services.MainThread.Post(Finish), TaskScheduler.Default);
    }

    /// <summary>The file being loaded.</summary>
    public string Path { get; }

    /// <summary>Why the load failed (missing file, damaged bundle, name already loaded), or null.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// The loaded bundle, or null when the load failed. Read before the operation is done, it waits
    /// for the worker and completes the operation at once, so a synchronous load can take over a
    /// load in flight.
    /// </summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            if (!IsDone) Finish();
            return bundle;
        }
    }

    private void Finish()
    {
        if (IsDone) return;
        try
        {
            // Taken early on purpose: the caller asked for the bundle now, so waiting for the index read is the contract.
#pragma warning disable RS0030 // a synchronous bundle load waits for its index read by contract
            var file = opening.GetAwaiter().GetResult();
#pragma warning restore RS0030
            bundle = services.Register(file);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or BundleFormatException or InvalidOperationException)
        {
            Error = exception.Message;
            Log.Error($"AssetBundle.LoadFromFileAsync: {exception.Message}");
        }

        Complete();
    }
}
