namespace Tarnvale.Tween.Plugins;

/// <summary>What a text tween shows in place of the characters not revealed yet.</summary>
public enum ScrambleMode
{
    /// <summary>The rest of the starting text.</summary>
    None = 0,

    /// <summary>Random letters (both cases) and digits.</summary>
    All = 1,

    Uppercase = 2,

    Lowercase = 3,

    Numerals = 4,

    /// <summary>Random characters from the tween's own set.</summary>
    Custom = 5,
}
