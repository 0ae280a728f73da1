using System.Collections.Generic;
using System.Linq;

namespace Tarnvale.Lua.SourceGeneration;

/// <summary>
/// Writes the LuaLS annotations ("---@meta" files) for one bound type, so script editors complete and
/// check the API: a class with its fields, one function per method with parameter and return types,
/// other overloads as "@overload", enums as "@enum" tables. Documentation summaries become "---"
/// description lines (and field descriptions), which editors show on hover and completion.
/// </summary>
internal static class StubEmitter
{
    public static string Emit(TypeModel model)
    {
        var path = model.LuaPath;
        var w = new CodeWriter("  ");
        w.Line("---@meta");
        w.Line("-- Generated from " + model.DisplayName + "; do not edit.");
        w.Line();
        DeclareNamespaces(w, path);

        if (model.IsEnum)
        {
            Describe(w, model.Doc);
            EmitEnum(w, path, model.EnumFields);
            return w.ToString();
        }

        Describe(w, model.Doc);
        w.Line("---@class " + path + (model.BaseLuaPath is null ? string.Empty : " : " + model.BaseLuaPath));
        foreach (var value in model.Values) w.Line("---@field " + value.Name + " " + value.Type.StubType + InlineDescription(value.Doc));
        foreach (var @event in model.Events) w.Line("---@field " + @event.Name + " LuaEvent" + InlineDescription(@event.Doc));
        foreach (var constructor in model.Constructors) w.Line("---@overload fun(" + Parameters(constructor, false) + "): " + path);

        w.Line((model.Hidden ? "local " + Local(path) : path) + " = {}");
        foreach (var nested in model.NestedEnums)
        {
            w.Line();
            EmitEnum(w, path + "." + nested.Name, nested.Fields);
        }

        if (model.Constructors.Count > 0) EmitFunction(w, path, "New", model.Constructors, isStatic: true, returns: path);
        foreach (var group in model.Methods) EmitFunction(w, model.Hidden ? Local(path) : path, group.Name, group.Overloads, group.IsStatic, returns: null);
        return w.ToString();
    }

    private static void EmitFunction(CodeWriter w, string owner, string name, IReadOnlyList<MethodModel> overloads, bool isStatic, string? returns)
    {
        w.Line();
        var first = overloads[0];
        Describe(w, overloads.Select(o => o.Doc).FirstOrDefault(d => d.Summary is not null) ?? first.Doc);
        foreach (var parameter in first.Parameters)
        {
            w.Line("---@param " + TypeMapper.StubName(parameter.Name) + (parameter.IsOptional ? "?" : string.Empty) + " " + parameter.Type.StubType);
        }

        var result = returns ?? first.Returns?.StubType;
        if (result is not null) w.Line("---@return " + result);
        foreach (var other in overloads.Skip(1))
        {
            var otherResult = returns ?? other.Returns?.StubType;
            w.Line("---@overload fun(" + Parameters(other, !isStatic) + ")" + (otherResult is null ? string.Empty : ": " + otherResult));
        }

        var parameters = string.Join(", ", first.Parameters.Select(p => TypeMapper.StubName(p.Name)));
        var separator = isStatic ? "." : ":";
        w.Line(LuaKeywords.IsKeyword(name)
            ? owner + "[\"" + name + "\"] = function(" + (isStatic ? string.Empty : "self" + (parameters.Length > 0 ? ", " : string.Empty)) + parameters + ") end"
            : "function " + owner + separator + name + "(" + parameters + ") end");
    }

    private static string Parameters(MethodModel method, bool withSelf)
    {
        var parts = method.Parameters.Select(p => TypeMapper.StubName(p.Name) + (p.IsOptional ? "?" : string.Empty) + ": " + p.Type.StubType).ToList();
        if (withSelf) parts.Insert(0, "self");
        return string.Join(", ", parts);
    }

    /// <summary>The summary as "---" description lines, which editors attach to the annotation that follows.</summary>
    private static void Describe(CodeWriter w, Doc doc)
    {
        if (doc.Summary is null) return;
        foreach (var line in doc.Summary.Split('\n')) w.Line("--- " + line);
    }

    private static string InlineDescription(Doc doc) => doc.Summary is null ? string.Empty : " " + doc.Summary.Replace('\n', ' ');

    private static void EmitEnum(CodeWriter w, string path, IReadOnlyList<EnumField> fields)
    {
        w.Line("---@enum " + path);
        w.Line(path + " = {");
        foreach (var field in fields)
        {
            w.Line("  " + (LuaKeywords.IsKeyword(field.Name) ? "[\"" + field.Name + "\"]" : field.Name) + " = " + field.Value + ",");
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
