namespace LuaFramework;

/// <summary>A settings profile that cannot be used: bad JSON, a value of the wrong type. The message names the file and the key.</summary>
public sealed class ProfileException : FormatException
{
    public ProfileException(string message)
        : base(message)
    {
    }

    public ProfileException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
