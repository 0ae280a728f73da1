namespace Tarnvale.Engine.Storage;

/// <summary>The kinds of value the settings store keeps; a value is read back only as its own kind.</summary>
public enum SettingKind
{
    String,
    Int,
    Float,
}

/// <summary>One stored setting: its kind and its value.</summary>
public readonly record struct SettingValue(SettingKind Kind, string Text, int Int, float Float)
{
    public static SettingValue Of(string value) => new(SettingKind.String, value, 0, 0f);

    public static SettingValue Of(int value) => new(SettingKind.Int, string.Empty, value, 0f);

    public static SettingValue Of(float value) => new(SettingKind.Float, string.Empty, 0, value);
}
