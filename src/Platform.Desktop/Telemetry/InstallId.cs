using System.Globalization;
using System.Security.Cryptography;

namespace Tarnvale.Platform.Desktop.Telemetry;

/// <summary>
/// The attribution id of this install: made once ("milliseconds-19 random digits") and kept in the
/// persistent data directory, so every run reports the same install.
/// </summary>
internal static class InstallId
{
    public const string FileName = "appsflyer_install_id.txt";

    public static string LoadOrCreate(string persistentDataPath)
    {
        var path = Path.Combine(persistentDataPath, FileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (IsWellFormed(stored)) return stored;
            }
        }
        catch (IOException)
        {
        }

        var digits = string.Concat(Enumerable.Range(0, 19).Select(_ => RandomNumberGenerator.GetInt32(10).ToString(CultureInfo.InvariantCulture)));
        var id = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + "-" + digits;
        try
        {
            Directory.CreateDirectory(persistentDataPath);
            File.WriteAllText(path, id);
        }
        catch (IOException)
        {
            // Unwritable storage: this run still reports one id.
        }

        return id;
    }

    private static bool IsWellFormed(string id)
    {
        var dash = id.IndexOf('-');
        return dash > 0 && dash < id.Length - 1 && id.Remove(dash, 1).All(char.IsAsciiDigit);
    }
}
