namespace Tarnvale.Engine.Render;

/// <summary>A parameter a shader offers, with the value it has when no material sets it.</summary>
public readonly record struct ShaderProperty(string Name, ShaderValueKind Kind, ShaderValue Default);
