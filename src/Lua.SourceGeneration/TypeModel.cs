namespace Tarnvale.Lua.SourceGeneration;

/// <summary>
/// A member's documentation: its XML documentation id, and the summary as plain lines once known (from
/// the source, or from the documentation file of the assembly that declares it).
/// </summary>
internal sealed record Doc(string Id, string? Summary)
{
    public static Doc None { get; } = new(string.Empty, null);
}

/// <summary>One parameter of a bound method or constructor.</summary>
internal sealed record ParameterModel(string Name, TypeMapping Type, bool IsOptional, bool IsParams);

/// <summary>One overload: what it is called on (<c>self</c>, a cast of it, or the declaring type), and how its values cross.</summary>
internal sealed record MethodModel(string Name, string Target, EquatableArray<ParameterModel> Parameters, TypeMapping? Returns, Doc Doc)
{
    public bool ReturnsVoid => Returns is null;
}

/// <summary>Overloads of one method name, all static or all instance.</summary>
internal sealed record MethodGroup(string Name, bool IsStatic, EquatableArray<MethodModel> Overloads);

/// <summary>A property or field as scripts see it; a const field carries its literal and is a constant of the class table.</summary>
internal sealed record ValueMember(string Name, TypeMapping Type, bool IsStatic, bool CanRead, bool CanWrite, string? ConstantLiteral, Doc Doc);

/// <summary>An event scripts add functions to.</summary>
internal sealed record EventModel(string Name, TypeMapping Handler, Doc Doc);

/// <summary>A named value of an enum.</summary>
internal sealed record EnumField(string Name, string Value);

/// <summary>An enum nested in a bound class, bound as a table of the class.</summary>
internal sealed record NestedEnum(string Name, string TypeName, EquatableArray<EnumField> Fields);

/// <summary>
/// Everything the generator writes for one bound type, as plain values: equal models mean equal output,
/// so an edit that leaves a bound type's shape alone re-runs nothing after the model is built.
/// </summary>
internal sealed record TypeModel(
    string LuaPath,
    string TypeName,
    string DisplayName,
    bool Hidden,
    bool IsEnum,
    int Depth,
    string? BaseLuaPath,
    Doc Doc,
    EquatableArray<MethodGroup> Methods,
    EquatableArray<ValueMember> Values,
    EquatableArray<EventModel> Events,
    EquatableArray<MethodModel> Constructors,
    EquatableArray<NestedEnum> NestedEnums,
    EquatableArray<EnumField> EnumFields);
