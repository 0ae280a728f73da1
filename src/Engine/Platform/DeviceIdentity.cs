using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Storage;

namespace Tarnvale.Engine.Platform;

/// <summary>
/// The device's unique identifier: generated once (32 lower-case hexadecimal digits), stored in the
/// persistent data directory, and the same on every later launch. It lives in its own file rather
/// than in the settings store so that clearing the settings does not give the device a new identity.
/// </summary>
public static class DeviceIdentity
{
    /// <summary>The file name inside the persistent data directory.</summary>
    public const string FileName = "device-id";

    /// <summary>Reads the stored identifier, or makes and stores one when there is none or it is unreadable.</summary>
    public static string LoadOrCreate(string persistentDataPath)
    {
        var path = Path.Combine(persistentDataPath, FileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (IsWellFormed(stored)) return stored;
                Log.Warning($"The device identifier in {path} is malformed; a new one replaces it.");
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read the device identifier from {path}: {exception.Message}");
        }

        var created = Guid.NewGuid().ToString("N");
        try
        {
            AtomicFile.WriteAllText(path, created);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not store the device identifier in {path}: {exception.Message}. It will differ at the next launch.");
        }

        return created;
    }

    private static bool IsWellFormed(string text) =>
        text.Length == 32 && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
