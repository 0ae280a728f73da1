using Tarnvale.Engine.Core;
using Tarnvale.Engine.Net;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Storage;

namespace Tarnvale.Engine.Hosting;

/// <summary>The host-owned services: application facts, the settings store and the shared HTTP client.</summary>
public sealed partial class EngineHost
{
    private readonly object servicesGate = new();
    private ApplicationInfo? application;
    private Settings? settings;
    private HttpTransport? http;

    /// <summary>
    /// The facts of the running app. Set it with <see cref="UseApplication"/> before first use; when
    /// nothing was set, the defaults of <see cref="ApplicationOptions"/> apply (per-user directories).
    /// </summary>
    public ApplicationInfo Application
    {
        get
        {
            lock (servicesGate) return application ??= new ApplicationInfo(new ApplicationOptions());
        }
    }

    /// <summary>
    /// The settings store in the persistent data directory, opened on first use. Changes are saved
    /// by the frame loop a moment after they are made (<see cref="SettingsAutoSave"/>) and when the
    /// host shuts down.
    /// </summary>
    public Settings Settings
    {
        get
        {
            lock (servicesGate)
            {
                if (settings is not null) return settings;
                var opened = Settings.OpenIn(Application.PersistentDataPath);
                MainThread.Post(() => AddSystem(new SettingsAutoSave(opened)));
                return settings = opened;
            }
        }
    }

    /// <summary>The one HTTP client of this host, shared by every <see cref="WebRequest"/>.</summary>
    public HttpTransport Http
    {
        get
        {
            lock (servicesGate)
            {
                // The user agent names the app when it was described; requests alone never create its directories.
                return http ??= new HttpTransport(application is null ? null : $"{application.ProductName}/{application.Version}");
            }
        }
    }

    /// <summary>Describes the app this host runs (its directories, version, platform).</summary>
    /// <exception cref="InvalidOperationException">The application facts or the settings were already in use.</exception>
    public ApplicationInfo UseApplication(ApplicationOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        lock (servicesGate)
        {
            if (application is not null || settings is not null)
                throw new InvalidOperationException("The application facts are already in use; call UseApplication before anything reads Application or Settings.");
            return application = new ApplicationInfo(options);
        }
    }

    /// <summary>Saves unsaved settings and releases the HTTP client; the host calls it when it shuts down.</summary>
    public void ShutDownServices()
    {
        Settings? toSave;
        HttpTransport? toDispose;
        lock (servicesGate)
        {
            toSave = settings;
            toDispose = http;
            http = null;
        }

        toSave?.Save();
        toDispose?.Dispose();
    }
}
