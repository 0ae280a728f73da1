namespace Tarnvale.Content.Build;

/// <summary>Turns a script's source into the chunk a Lua bundle ships (source or bytecode of the runtime).</summary>
public interface IScriptCompiler
{
    /// <summary>Names the compiler and its output form; part of the build cache key, so a new compiler rebuilds.</summary>
    string Identity { get; }

    /// <summary>
    /// The chunk for <paramref name="source"/>, or null with <paramref name="error"/> saying what is
    /// wrong and on which line ("line 12: '=' expected near 'x'").
    /// </summary>
    byte[]? Compile(byte[] source, string scriptPath, out string error);
}
