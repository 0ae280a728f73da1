using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Tarnvale.Lua.SourceGeneration;

/// <summary>Overloads of one method name, all static or all instance.</summary>
internal sealed class MethodGroup
{
    public MethodGroup(string name, bool isStatic)
    {
        Name = name;
        IsStatic = isStatic;
    }

    public string Name { get; }

    public bool IsStatic { get; }

    public List<IMethodSymbol> Overloads { get; } = new();
}

/// <summary>A property or field as scripts see it.</summary>
internal sealed class ValueMember
{
    public ValueMember(string name, ITypeSymbol type, bool isStatic, bool canRead, bool canWrite)
    {
        Name = name;
        Type = type;
        IsStatic = isStatic;
        CanRead = canRead;
        CanWrite = canWrite;
    }

    public string Name { get; }

    public ITypeSymbol Type { get; }

    public bool IsStatic { get; }

    public bool CanRead { get; }

    public bool CanWrite { get; }

    /// <summary>The literal of a const field (then it is a constant of the class table).</summary>
    public string? ConstantLiteral { get; set; }
}

/// <summary>Everything the generator writes for one bound type.</summary>
internal sealed class TypeModel
{
    public TypeModel(BoundType bound, string? baseLuaPath)
    {
        Bound = bound;
        BaseLuaPath = baseLuaPath;
    }

    public BoundType Bound { get; }

    public string? BaseLuaPath { get; }

    public List<MethodGroup> Methods { get; } = new();

    public List<ValueMember> Values { get; } = new();

    public List<IEventSymbol> Events { get; } = new();

    public List<IMethodSymbol> Constructors { get; } = new();

    public List<INamedTypeSymbol> NestedEnums { get; } = new();

    /// <summary>Members left out, with why, written as comments into the generated file.</summary>
    public List<string> Skipped { get; } = new();
}
