namespace Tarnvale.Lua.SourceGeneration;

/// <summary>How one C# type crosses to Lua: the code that reads it, tests it, pushes it, and its stub name.</summary>
/// <param name="TypeName">The fully qualified C# type.</param>
/// <param name="CheckFormat">Expression reading an argument; {0} is the stack index, {1} the function name literal.</param>
/// <param name="TestFormat">Boolean expression testing an argument for overload choice; {0} is the index. Null accepts anything.</param>
/// <param name="PushFormat">Statement pushing a value; {0} is the value expression. Null when the type cannot be returned.</param>
/// <param name="StubType">The LuaLS type name.</param>
/// <param name="Specificity">Lower is tested first when overloads compete.</param>
internal sealed record TypeMapping(string TypeName, string CheckFormat, string? TestFormat, string? PushFormat, string StubType, int Specificity)
{
    public string Check(string index, string functionLiteral) => string.Format(CheckFormat, index, functionLiteral);

    public string? Test(string index) => TestFormat is null ? null : string.Format(TestFormat, index);

    public string Push(string value) => string.Format(PushFormat!, value);
}
