/*
 * Defines the two build warnings that tell a developer when a public member, or a whole generic
 * type, gets no script binding. Both are immutable shared descriptors: a reporter passes one to
 * Diagnostic.Create with a location and the message arguments, which are the member's name and the
 * reason for TVL0001 but only the type's name for TVL0002.
 */
using Microsoft.CodeAnalysis;

namespace Tarnvale.Lua.SourceGeneration;

/// <summary>What the binding analyzer reports.</summary>
internal static class BindingDiagnostics
{
    /// <summary>
    /// Both descriptors share this string, so one category-wide severity setting in an
    /// .editorconfig covers them together; changing it detaches such settings without an error.
    /// </summary>
    private const string Category = "Tarnvale.Binding";

    /// <summary>A public member of a bound type that the generated binding leaves out.</summary>
    public static readonly DiagnosticDescriptor MemberNotBound = new(
        id: "TVL0001",
        title: "Member of a bound type cannot be bound for scripts",
        messageFormat: "'{0}' is not bound for scripts: {1}. Give scripts a form they can call, mark it [LuaHide], or suppress TVL0001 here with the reason scripts do without it.",
        category: Category,
        defaultSeverity: DiagnosticSeverity.Warning,
        isEnabledByDefault: true,
        description: "The binding generator leaves out public members whose shape cannot cross between Lua and C# (generic methods, ref and out parameters, spans, types with no Lua form). Scripts do not see them, and their stubs do not list them.");

    /// <summary>A type marked for binding that cannot be bound at all.</summary>
    public static readonly DiagnosticDescriptor TypeNotBound = new(
        id: "TVL0002",
        title: "Generic type cannot be bound for scripts",
        messageFormat: "'{0}' is marked [LuaBind] but is generic, and scripts cannot name its type arguments. Bind a non-generic type deriving from it instead, or remove the attribute.",
        category: Category,
        defaultSeverity: DiagnosticSeverity.Warning,
        isEnabledByDefault: true,
        description: "The binding generator binds closed types only; a generic type marked for binding generates nothing.");
}
