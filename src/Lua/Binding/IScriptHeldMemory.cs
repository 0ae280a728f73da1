namespace Tarnvale.Lua.Binding;

/// <summary>
/// A C# object that holds memory on behalf of a script (a message buffer, say). Lua's collector sees
/// only the small handle of such an object, so the state counts <see cref="HeldBytes"/> while scripts
/// hold the handle and advances the collector by that much: many large objects behind small handles
/// then cannot outgrow the memory the collector is paced for.
/// </summary>
public interface IScriptHeldMemory
{
    /// <summary>The bytes the object holds, taken when it is first handed to scripts.</summary>
    long HeldBytes { get; }
}
