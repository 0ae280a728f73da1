using Tarnvale.Lua.Binding;

/// <summary>The characters a text reveal shows where the text is not revealed yet.</summary>
[LuaBind]
public enum XScrambleMode
{
    /// <summary>Nothing: the text grows.</summary>
    None = 0,

    /// <summary>Letters and digits.</summary>
    All = 1,

    Uppercase = 2,
    Lowercase = 3,
    Numerals = 4,

    /// <summary>The characters the script gives.</summary>
    Custom = 5,
}
