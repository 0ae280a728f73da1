using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Tarnvale.Lua.SourceGeneration;

/// <summary>
/// Writes the LuaLS annotations ("---@meta" files) for one bound type, so script editors complete and
/// check the API: a class with its fields, one function per method with parameter and return types,
/// other overloads as "@overload", enums as "@enum" tables.
/// </summary>
internal sealed class StubEmitter
{
    private readonly TypeMapper mapper;

    public StubEmitter(TypeMapper mapper)
    {
        this.mapper = mapper;
    }

    public string Emit(TypeModel model)
    {
        var bound = model.Bound;
        var path = bound.LuaPath;
        var w = new CodeWriter("  ");
        w.Line("---@meta");
        w.Line("-- Generated from " + bound.Symbol.ToDisplayString() + "; do not edit.");
        w.Line();
        DeclareNamespaces(w, path);

        if (bound.Symbol.TypeKind == TypeKind.Enum)
        {
            EmitEnum(w, path, bound.Symbol);
            return w.ToString();
        }

        w.Line("---@class " + path + (model.BaseLuaPath is null ? string.Empty : " : " + model.BaseLuaPath));
        foreach (var value in model.Values) w.Line("---@field " + value.Name + " " + mapper.Map(value.Type)!.StubType);
        foreach (var @event in model.Events) w.Line("---@field " + @event.Name + " LuaEvent");
        if (model.Constructors.Count > 0)
        {
            foreach (var constructor in model.Constructors) w.Line("---@overload fun(" + Parameters(constructor, false) + "): " + path);
        }

        w.Line((bound.Hidden ? "local " + Local(path) : path) + " = {}");
        foreach (var nested in model.NestedEnums)
        {
            w.Line();
            EmitEnum(w, path + "." + nested.Name, nested);
        }

        if (model.Constructors.Count > 0) EmitFunction(w, path, "New", model.Constructors, isStatic: true, returns: path);
        foreach (var group in model.Methods) EmitFunction(w, bound.Hidden ? Local(path) : path, group.Name, group.Overloads, group.IsStatic, returns: null);
        return w.ToString();
    }

    private void EmitFunction(CodeWriter w, string owner, string name, List<IMethodSymbol> overloads, bool isStatic, string? returns)
    {
        w.Line();
        var first = overloads[0];
        foreach (var parameter in first.Parameters)
        {
            w.Line("---@param " + TypeMapper.StubName(parameter.Name) + (parameter.HasExplicitDefaultValue ? "?" : string.Empty) + " " + mapper.Map(parameter.Type)!.StubType);
        }

        var result = returns ?? Returns(first);
        if (result is not null) w.Line("---@return " + result);
        foreach (var other in overloads.Skip(1))
        {
            var otherResult = returns ?? Returns(other);
            w.Line("---@overload fun(" + Parameters(other, !isStatic) + ")" + (otherResult is null ? string.Empty : ": " + otherResult));
        }

        var parameters = string.Join(", ", first.Parameters.Select(p => TypeMapper.StubName(p.Name)));
        var separator = isStatic ? "." : ":";
        w.Line(LuaKeywords.IsKeyword(name)
            ? owner + "[\"" + name + "\"] = function(" + (isStatic ? string.Empty : "self" + (parameters.Length > 0 ? ", " : string.Empty)) + parameters + ") end"
            : "function " + owner + separator + name + "(" + parameters + ") end");
    }

    private string? Returns(IMethodSymbol method) => method.ReturnsVoid ? null : mapper.Map(method.ReturnType)!.StubType;

    private string Parameters(IMethodSymbol method, bool withSelf)
    {
        var parts = method.Parameters.Select(p => TypeMapper.StubName(p.Name) + (p.HasExplicitDefaultValue ? "?" : string.Empty) + ": " + mapper.Map(p.Type)!.StubType).ToList();
        if (withSelf) parts.Insert(0, "self");
        return string.Join(", ", parts);
    }

    private static void EmitEnum(CodeWriter w, string path, INamedTypeSymbol type)
    {
        w.Line("---@enum " + path);
        w.Line(path + " = {");
        foreach (var field in type.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst))
        {
            w.Line("  " + (LuaKeywords.IsKeyword(field.Name) ? "[\"" + field.Name + "\"]" : field.Name) + " = " + System.Convert.ToString(field.ConstantValue, System.Globalization.CultureInfo.InvariantCulture) + ",");
        }

        w.Line("}");
    }

    private static void DeclareNamespaces(CodeWriter w, string path)
    {
        var parts = path.Split('.');
        for (var i = 1; i < parts.Length; i++)
        {
            var prefix = string.Join(".", parts.Take(i));
            w.Line(prefix + " = " + prefix + " or {}");
        }

        if (parts.Length > 1) w.Line();
    }

    private static string Local(string path) => path.Replace(".", "_");
}
