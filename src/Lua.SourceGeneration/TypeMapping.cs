namespace Tarnvale.Lua.SourceGeneration;

/// <summary>How one C# type crosses to Lua: the code that reads it, tests it, pushes it, and its stub name.</summary>
internal sealed class TypeMapping
{
    public TypeMapping(string typeName, string check, string? test, string? push, string stubType, int specificity)
    {
        TypeName = typeName;
        CheckFormat = check;
        TestFormat = test;
        PushFormat = push;
        StubType = stubType;
        Specificity = specificity;
    }

    /// <summary>The fully qualified C# type.</summary>
    public string TypeName { get; }

    /// <summary>Expression reading an argument; {0} is the stack index, {1} the function name literal.</summary>
    public string CheckFormat { get; }

    /// <summary>Boolean expression testing an argument for overload choice; {0} is the index. Null accepts anything.</summary>
    public string? TestFormat { get; }

    /// <summary>Statement pushing a value; {0} is the value expression. Null when the type cannot be returned.</summary>
    public string? PushFormat { get; }

    /// <summary>The LuaLS type name.</summary>
    public string StubType { get; }

    /// <summary>Lower is tested first when overloads compete.</summary>
    public int Specificity { get; }

    public string Check(string index, string functionLiteral) => string.Format(CheckFormat, index, functionLiteral);

    public string? Test(string index) => TestFormat is null ? null : string.Format(TestFormat, index);

    public string Push(string value) => string.Format(PushFormat!, value);
}
