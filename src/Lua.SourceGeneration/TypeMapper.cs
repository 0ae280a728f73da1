/*
 * Gives each C# type the code templates that read it from Lua, test it and push it, along with its
 * stub annotation and a specificity number. Map answers from a cache or calls MapNew, which tries
 * primitives first, then enums, arrays, well-known types, delegates, structs and finally classes
 * and interfaces. Nullable, list, array and delegate types call Map again for their parts, so one
 * part that cannot cross refuses the whole. A null mapping means the type cannot cross, while a
 * null PushFormat means it crosses only from Lua.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Tarnvale.Lua.SourceGeneration;

/// <summary>Decides how each C# type crosses to Lua, or that it cannot (the member is then left out).</summary>
internal sealed class TypeMapper
{
    /// <summary>
    /// The "global::" start keeps the generated calls independent of the usings and names around
    /// them.
    /// </summary>
    private const string M = "global::Tarnvale.Lua.Interop.LuaMarshal.";
    private readonly BoundTypeIndex index;
    /// <summary>
    /// Holds refusals as null values too, so they are not worked out again. The comparer ignores
    /// nullable reference annotations, so string and string? share one entry.
    /// </summary>
    private readonly Dictionary<ITypeSymbol, TypeMapping?> mapped = new(SymbolEqualityComparer.Default);

    public TypeMapper(BoundTypeIndex index)
    {
        this.index = index;
    }

    /// <summary>
    /// Gives the text used for types in generated code, such as "global::System.Numerics.Vector3",
    /// or the keyword for a built-in type, such as "int".
    /// </summary>
    public static string Name(ITypeSymbol type) => type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    /// <summary>The mapping of a type, or null when it cannot cross; each type is worked out once per mapper.</summary>
    public TypeMapping? Map(ITypeSymbol type)
    {
        if (mapped.TryGetValue(type, out var known)) return known;
        var mapping = MapNew(type);
        mapped[type] = mapping;
        return mapping;
    }

    private TypeMapping? MapNew(ITypeSymbol type)
    {
        var name = Name(type);
        // In the templates, {0} in a push is the C# value, and the check and the test share {0}
        // for the same Lua value. A push is one complete statement ending in a semicolon, which
        // MapNullable needs to place it between "if" and "else". Special types not listed, such as
        // char, go on to the later rules.
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean:
                return new TypeMapping(name, M + "CheckBoolean(l, {0}, {1})", M + "IsBoolean(l, {0})", M + "PushBoolean(l, {0});", "boolean", 0);
            case SpecialType.System_Int32:
                return new TypeMapping(name, M + "CheckInt32(l, {0}, {1})", M + "IsInteger(l, {0})", M + "PushInteger(l, {0});", "integer", 1);
            case SpecialType.System_Int64:
                return new TypeMapping(name, M + "CheckInt64(l, {0}, {1})", M + "IsInteger(l, {0})", M + "PushInteger(l, {0});", "integer", 1);
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Byte:
            case SpecialType.System_SByte:
            case SpecialType.System_UInt32:
                // The helper receives the type's own limits before the cast narrows the result;
                // for byte these are byte.MinValue and byte.MaxValue.
                return new TypeMapping(name, "(" + name + ")" + M + "CheckIntegerInRange(l, {0}, {1}, " + name + ".MinValue, " + name + ".MaxValue)", M + "IsInteger(l, {0})", M + "PushInteger(l, {0});", "integer", 1);
            case SpecialType.System_UInt64:
                // Lua integers are signed 64-bit, so the bits are reinterpreted both ways:
                // ulong.MaxValue is pushed as -1, and -1 read back gives ulong.MaxValue.
                return new TypeMapping(name, "unchecked((ulong)" + M + "CheckInt64(l, {0}, {1}))", M + "IsInteger(l, {0})", M + "PushInteger(l, unchecked((long){0}));", "integer", 1);
            case SpecialType.System_Single:
                return new TypeMapping(name, M + "CheckSingle(l, {0}, {1})", M + "IsNumber(l, {0})", M + "PushNumber(l, {0});", "number", 2);
            case SpecialType.System_Double:
                return new TypeMapping(name, M + "CheckDouble(l, {0}, {1})", M + "IsNumber(l, {0})", M + "PushNumber(l, {0});", "number", 2);
            case SpecialType.System_Decimal:
                // Crosses as a double, so digits beyond a double's precision are lost.
                return new TypeMapping(name, "(decimal)" + M + "CheckDouble(l, {0}, {1})", M + "IsNumber(l, {0})", M + "PushNumber(l, (double){0});", "number", 2);
            case SpecialType.System_String:
                return new TypeMapping(name, M + "CheckString(l, {0}, {1})", M + "IsStringOrNil(l, {0})", M + "PushString(l, {0});", "string", 3);
            case SpecialType.System_Object:
                // There is no test format here, so code that combines tests has to allow for null,
                // as MapNullable does with "true".
                return new TypeMapping(name, M + "CheckValue(l, {0})", null, M + "PushValue(l, {0});", "any", 9);
        }

        if (type.TypeKind == TypeKind.Enum)
        {
            // An enum crosses as its number whether or not it is bound; only the annotation
            // differs, naming the bound enum or plain "integer".
            var stub = index.LuaPathOf(type) ?? "integer";
            return new TypeMapping(name, "(" + name + ")" + M + "CheckInt64(l, {0}, {1})", M + "IsInteger(l, {0})", M + "PushInteger(l, (long){0});", stub, 1);
        }

        if (type is IArrayTypeSymbol array)
        {
            // Refuses int[,], while int[][] is accepted because its element int[] maps in turn,
            // giving the stub "integer[][]".
            if (array.Rank != 1) return null;
            // Must precede the general array rule, which would otherwise present byte[] as a table
            // of integers instead of a string.
            if (array.ElementType.SpecialType == SpecialType.System_Byte)
            {
                return new TypeMapping(name, M + "CheckBytes(l, {0}, {1})", M + "IsStringOrNil(l, {0})", M + "PushBytes(l, {0});", "string", 3);
            }

            var element = Map(array.ElementType);
            // Arrays cross both ways, so an element that cannot be pushed, such as a delegate,
            // rules out the array.
            if (element is null || element.PushFormat is null) return null;
            return new TypeMapping(name, M + "CheckArray<" + element.TypeName + ">(l, {0}, {1})", "(" + M + "IsTable(l, {0}) || " + M + "IsNil(l, {0}))", M + "PushList(l, {0});", element.StubType + "[]", 5);
        }

        if (type is not INamedTypeSymbol named) return null;
        // A ref struct such as Span<int> cannot be boxed, so it cannot be held as an object on the
        // Lua side.
        if (named.IsRefLikeType || type.TypeKind == TypeKind.Pointer || type.TypeKind == TypeKind.FunctionPointer || type.TypeKind == TypeKind.TypeParameter || type.TypeKind == TypeKind.Dynamic) return null;

        // The original definition makes List<int> and List<string> match the same case. These
        // cases come before the general struct and class rules, which would otherwise take Vector3
        // or List<T> as plain objects.
        var full = named.OriginalDefinition.ToDisplayString();
        switch (full)
        {
            case "System.Numerics.Vector2":
                return Value(name, "Vector2");
            case "System.Numerics.Vector3":
                return Value(name, "Vector3");
            case "System.Numerics.Vector4":
                return Value(name, "Vector4");
            case "System.Numerics.Quaternion":
                return Value(name, "Quaternion");
            case "Tarnvale.Engine.Mathematics.Color":
                return Value(name, "Color");
            case "Tarnvale.Engine.Mathematics.Rect":
                return Value(name, "Rect");
            case "Tarnvale.Lua.References.LuaFunction":
                return new TypeMapping(name, M + "CheckFunction(l, {0}, {1})", M + "IsFunctionOrNil(l, {0})", M + "PushValue(l, {0});", "function", 3);
            case "Tarnvale.Lua.References.LuaTable":
                return new TypeMapping(name, M + "CheckTable(l, {0}, {1})", "(" + M + "IsTable(l, {0}) || " + M + "IsNil(l, {0}))", M + "PushValue(l, {0});", "table", 5);
            case "System.Nullable<T>":
                return MapNullable(named);
            case "System.Collections.Generic.List<T>":
            case "System.Collections.Generic.IList<T>":
            case "System.Collections.Generic.IReadOnlyList<T>":
            case "System.Collections.Generic.IEnumerable<T>":
            case "System.Collections.Generic.ICollection<T>":
            case "System.Collections.Generic.IReadOnlyCollection<T>":
                return MapList(named, full == "System.Collections.Generic.List<T>");
        }

        if (named.TypeKind == TypeKind.Delegate) return MapDelegate(named);
        if (named.IsGenericType && named.IsUnboundGenericType) return null;

        if (named.IsValueType)
        {
            // An unbound struct still crosses; its annotation just falls back to "userdata". The
            // same holds for classes and interfaces below.
            return new TypeMapping(name, M + "CheckStruct<" + name + ">(l, {0}, {1})", M + "IsObjectOrNil<" + name + ">(l, {0})", M + "PushObject(l, {0});", index.LuaPathOf(named) ?? "userdata", 4);
        }

        if (named.TypeKind == TypeKind.Class || named.TypeKind == TypeKind.Interface)
        {
            // A deeper class gets a lower number: one directly under System.Object gets 60 - 1 =
            // 59, its subclass 58, and an interface 60. The cap in Depth keeps the result at 10 or
            // more.
            return new TypeMapping(name, M + "CheckObject<" + name + ">(l, {0}, {1})", M + "IsObjectOrNil<" + name + ">(l, {0})", M + "PushObject(l, {0});", index.LuaPathOf(named) ?? "userdata", 60 - Depth(named));
        }

        // Reached by what is neither struct, class nor interface, such as a type the compiler
        // could not resolve.
        return null;
    }

    /// <summary>
    /// The kind serves both as the helper suffix and as the stub type: "Color" gives CheckColor,
    /// IsColor, PushColor and the annotation "Color". A new kind therefore needs helpers with
    /// matching names.
    /// </summary>
    private static TypeMapping Value(string name, string kind) =>
        new(name, M + "Check" + kind + "(l, {0}, {1})", M + "Is" + kind + "(l, {0})", M + "Push" + kind + "(l, {0});", kind, 3);

    private TypeMapping? MapNullable(INamedTypeSymbol named)
    {
        // Wraps the inner templates in a nil case. For int? the check tests IsNil first and yields
        // "(int?)null", otherwise it runs CheckInt32; the push writes the inner value or nil, and
        // the stub is "integer?".
        var inner = Map(named.TypeArguments[0]);
        if (inner is null) return null;
        var innerTest = inner.TestFormat ?? "true";
        var push = inner.PushFormat is null ? null : "if (({0}).HasValue) " + inner.PushFormat.Replace("{0}", "({0}).Value") + " else " + M + "PushNil(l);";
        return new TypeMapping(
            Name(named),
            "(" + M + "IsNil(l, {0}) ? (" + Name(named) + ")null : " + inner.CheckFormat + ")",
            "(" + M + "IsNil(l, {0}) || " + innerTest + ")",
            push,
            inner.StubType + "?",
            inner.Specificity);
    }

    private TypeMapping? MapList(INamedTypeSymbol named, bool isList)
    {
        var element = Map(named.TypeArguments[0]);
        if (element is null || element.PushFormat is null) return null;
        // A List<T> is passed on as it is, while the interface forms are copied into a list first.
        // The null guard is needed because ToList throws on null.
        var push = isList
            ? M + "PushList(l, {0});"
            : M + "PushList(l, ({0}) is null ? null : global::System.Linq.Enumerable.ToList({0}));";
        return new TypeMapping(Name(named), M + "CheckList<" + element.TypeName + ">(l, {0}, {1})", "(" + M + "IsTable(l, {0}) || " + M + "IsNil(l, {0}))", push, element.StubType + "[]", 5);
    }

    /// <summary>A script function becomes a delegate that calls it (and does nothing once it is invalid).</summary>
    private TypeMapping? MapDelegate(INamedTypeSymbol named)
    {
        var invoke = named.DelegateInvokeMethod;
        // A script function receives its arguments by value, so a delegate with any by-reference
        // parameter or result is refused.
        if (invoke is null || invoke.Parameters.Any(p => p.RefKind != RefKind.None) || invoke.ReturnsByRef) return null;
        var parameters = invoke.Parameters.Select(p => Map(p.Type)).ToList();
        // Only a missing mapping refuses here. The parameter and result mappings are otherwise
        // used just for their stub types, since the generated call does not go through their
        // templates.
        if (parameters.Any(p => p is null)) return null;
        TypeMapping? result = null;
        if (!invoke.ReturnsVoid)
        {
            result = Map(invoke.ReturnType);
            if (result is null) return null;
        }

        // Numbered names avoid clashes with C# keywords that a parameter may be named after; two
        // parameters give "__d0, __d1".
        var names = string.Join(", ", invoke.Parameters.Select((_, i) => "__d" + i));
        // The text becomes part of a format string, where doubled braces stand for one literal
        // brace.
        var call = "__f.Call(new object[] {{ " + names + " }})";
        // A void callback of up to three arguments drops its results without an argument or result array:
        // lists and events call these every frame.
        var body = invoke.ReturnsVoid
            ? invoke.Parameters.Length <= 3 ? "__f.Invoke(" + names + ")" : call
            : M + "ConvertResult<" + Name(invoke.ReturnType) + ">(" + call + ")";
        var name = Name(named);
        // For Func<int, string> this gives a lambda that builds the delegate from (__d0) and
        // converts the result of __f.Call to string. The outer lambda is static because it
        // captures nothing; the inner one captures __f.
        var factory = "static __f => new " + name + "((" + names + ") => " + body + ")";
        var stubParameters = string.Join(", ", invoke.Parameters.Select((p, i) => StubName(p.Name) + ": " + parameters[i]!.StubType));
        var stub = "fun(" + stubParameters + ")" + (result is null ? string.Empty : ": " + result.StubType);
        // The null push makes delegates one-way, which is why methods returning one and lists of
        // them are left out.
        return new TypeMapping(name, M + "CheckDelegate<" + name + ">(l, {0}, {1}, " + factory + ")", M + "IsFunctionOrNil(l, {0})", null, stub, 3);
    }

    public static string StubName(string name) => LuaKeywords.IsKeyword(name) ? name + "_" : name;

    private static int Depth(INamedTypeSymbol type)
    {
        var depth = 0;
        for (var current = type.BaseType; current is not null; current = current.BaseType) depth++;
        // Capped so that the class specificity derived from it cannot drop below 10, however long
        // the inheritance chain.
        return depth > 50 ? 50 : depth;
    }
}
