namespace Tarnvale.Engine.Storage;

/// <summary>The kinds of value the settings store keeps; a value is read back only as its own kind.</summary>
public enum SettingKind
{
    /// <summary>Text.</summary>
    String,

    /// <summary>A 32-bit integer.</summary>
    Int,

    /// <summary>A single-precision number.</summary>
    Float,
}

/// <summary>One stored setting: its kind and its value.</summary>
public readonly record struct SettingValue(SettingKind Kind, string Text, int Int, float Float)
{
    /// <summary>A string setting.</summary>
    public static SettingValue Of(string value) => new(SettingKind.String, value, 0, 0f);

    /// <summary>An int setting.</summary>
    public static SettingValue Of(int value) => new(SettingKind.Int, string.Empty, value, 0f);

    /// <summary>A float setting.</summary>
    public static SettingValue Of(float value) => new(SettingKind.Float, string.Empty, 0, value);
}
