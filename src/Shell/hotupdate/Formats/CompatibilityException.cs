namespace LuaFramework;

/// <summary>A signature or delta file names an algorithm this program does not support.</summary>
public sealed class CompatibilityException : Exception
{
    public CompatibilityException(string message) : base(message)
    {
    }
}
