namespace Tarnvale.Engine.Scenes;

/// <summary>
/// Marks a non-public field, or a property with a getter and a setter, as part of a component's
/// saved state: scenes and templates fill it by name and instantiation copies it.
/// Public fields are saved without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializeFieldAttribute : Attribute;
