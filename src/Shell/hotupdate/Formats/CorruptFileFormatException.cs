namespace LuaFramework;

/// <summary>
/// A signature or delta file does not follow its format: wrong magic or end marker, missing chunk data,
/// truncated data, or commands that cannot be applied.
/// </summary>
public sealed class CorruptFileFormatException : Exception
{
    public CorruptFileFormatException(string message) : base(message)
    {
    }

    public CorruptFileFormatException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
