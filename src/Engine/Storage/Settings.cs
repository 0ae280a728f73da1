using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Storage;

/// <summary>
/// The persistent key-value settings store: strings, ints and floats under string keys, kept in one
/// file in the persistent data directory. Changes live in memory until <see cref="Save"/>, which
/// replaces the file atomically, so a crash leaves either the previous store or the new one.
/// A file that cannot be read as a store is reported in the log, kept aside under a timestamped
/// name (nothing is thrown away), and the store starts empty.
/// </summary>
/// <remarks>
/// A value is read back only as the kind it was stored as: <see cref="GetInt"/> of a key that holds a
/// string or a float answers the default. Safe to use from any thread.
/// </remarks>
public sealed class Settings
{
    /// <summary>The file name of the store inside the persistent data directory.</summary>
    public const string FileName = "settings.json";

    private readonly object gate = new();
    private readonly object saveGate = new();
    private readonly Dictionary<string, SettingValue> entries;
    private bool dirty;

    /// <summary>Opens the store kept in <paramref name="filePath"/>, reading it when it exists.</summary>
    public Settings(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        // A save that a crash cut short leaves its temporary file; the store itself is whole.
        AtomicFile.RemoveLeftoversOf(FilePath);
        entries = Load(FilePath);
    }

    /// <summary>Opens the store that lives in <paramref name="persistentDataPath"/> under <see cref="FileName"/>.</summary>
    public static Settings OpenIn(string persistentDataPath) => new(Path.Combine(persistentDataPath, FileName));

    /// <summary>The file the store is saved to.</summary>
    public string FilePath { get; }

    /// <summary>True when the store holds changes that <see cref="Save"/> has not written yet.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (gate) return dirty; }
    }

    /// <summary>The keys in the store, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get { lock (gate) return [.. entries.Keys.Order(StringComparer.Ordinal)]; }
    }

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is not a string.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, SettingKind.String, out var value) ? value.Text : defaultValue;

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is not an int.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, SettingKind.Int, out var value) ? value.Int : defaultValue;

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is not a float.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, SettingKind.Float, out var value) ? value.Float : defaultValue;

    /// <summary>Stores a string, replacing whatever the key held.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, SettingValue.Of(value));
    }

    /// <summary>Stores an int, replacing whatever the key held.</summary>
    public void SetInt(string key, int value) => Set(key, SettingValue.Of(value));

    /// <summary>Stores a float, replacing whatever the key held.</summary>
    public void SetFloat(string key, float value) => Set(key, SettingValue.Of(value));

    /// <summary>True when the store holds a value of any kind under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return entries.ContainsKey(key);
    }

    /// <summary>Removes <paramref name="key"/> and its value; nothing happens when it is absent.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.Remove(key)) dirty = true;
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            if (entries.Count == 0) return;
            entries.Clear();
            dirty = true;
        }
    }

    /// <summary>
    /// Writes the store to <see cref="FilePath"/> atomically when it has unsaved changes. A failed write
    /// (full disk, no permission) is logged and keeps the changes pending, so the next save tries again.
    /// </summary>
    /// <returns>True when the file now holds the store.</returns>
    public bool Save()
    {
        // One save at a time: two writers would share the temporary file.
        lock (saveGate)
        {
            byte[] bytes;
            lock (gate)
            {
                if (!dirty) return true;
                bytes = SettingsFile.Serialize(entries);
                dirty = false;
            }

            try
            {
                AtomicFile.WriteAllBytes(FilePath, bytes);
                return true;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                lock (gate) dirty = true;
                Log.Error($"Could not save settings to {FilePath}: {exception.Message}. The changes stay in memory and are written at the next save.");
                return false;
            }
        }
    }

    private bool TryGet(string key, SettingKind kind, out SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.TryGetValue(key, out value) && value.Kind == kind) return true;
        }

        value = default;
        return false;
    }

    private void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.TryGetValue(key, out var old) && old.Equals(value)) return;
            entries[key] = value;
            dirty = true;
        }
    }

    private static Dictionary<string, SettingValue> Load(string path)
    {
        // A temporary file beside the store is what a save left when it died before its rename: the
        // store itself is intact, and the next save overwrites the leftover. It is not deleted here,
        // since another store object on the same file may be in the middle of a save.
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new Dictionary<string, SettingValue>(StringComparer.Ordinal);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read settings from {path}: {exception.Message}. Starting with empty settings.");
            return new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        }

        try
        {
            return SettingsFile.Parse(bytes);
        }
        catch (SettingsFormatException exception)
        {
            var keptAs = KeepAside(path);
            var where = keptAs is null ? "it could not be kept aside and will be replaced at the next save" : $"kept it as {keptAs}";
            Log.Error($"Settings file {path} is corrupt ({exception.Message}); {where}; starting with empty settings.");
            return new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        }
    }

    private static string? KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
