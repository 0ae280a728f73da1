using System.Linq;
using Microsoft.CodeAnalysis;

namespace Tarnvale.Lua.SourceGeneration;

/// <summary>Collects the bindable members of a type, of its unbound base types, and the base overloads of the method names it shares with a bound base.</summary>
internal sealed class MemberCollector
{
    private readonly BoundTypeIndex index;
    private readonly TypeMapper mapper;

    public MemberCollector(BoundTypeIndex index, TypeMapper mapper)
    {
        this.index = index;
        this.mapper = mapper;
    }

    public TypeModel Collect(BoundType bound)
    {
        var type = bound.Symbol;
        INamedTypeSymbol? boundBase = null;
        for (var current = type.BaseType; current is not null && current.SpecialType != SpecialType.System_Object; current = current.BaseType)
        {
            if (index.IsBound(current))
            {
                boundBase = current;
                break;
            }
        }

        var model = new TypeModel(bound, boundBase is null ? null : index.LuaPathOf(boundBase));
        if (type.TypeKind == TypeKind.Enum) return model;

        // Members of a bound base are reached through the base's class table, except a method whose name
        // this type binds too: its group here shadows the base's, so it must carry the base's overloads.
        var pastBoundBase = false;
        for (var level = type; level is not null && level.SpecialType != SpecialType.System_Object && level.SpecialType != SpecialType.System_ValueType; level = level.BaseType)
        {
            if (!SymbolEqualityComparer.Default.Equals(level, type) && boundBase is not null && SymbolEqualityComparer.Default.Equals(level, boundBase)) pastBoundBase = true;
            foreach (var member in level.GetMembers())
            {
                if (member.DeclaredAccessibility != Accessibility.Public || Hidden(member)) continue;
                if (pastBoundBase)
                {
                    if (member is IMethodSymbol inherited && model.Methods.Any(g => g.Name == inherited.Name && g.IsStatic == inherited.IsStatic)) AddMethod(model, inherited, level);
                    continue;
                }

                switch (member)
                {
                    case IMethodSymbol method:
                        AddMethod(model, method, level);
                        break;
                    case IPropertySymbol property:
                        AddProperty(model, property);
                        break;
                    case IFieldSymbol field:
                        AddField(model, field);
                        break;
                    case IEventSymbol @event:
                        AddEvent(model, @event);
                        break;
                    case INamedTypeSymbol nested when nested.TypeKind == TypeKind.Enum && SymbolEqualityComparer.Default.Equals(level, type):
                        model.NestedEnums.Add(nested);
                        break;
                }
            }
        }

        return model;
    }

    private void AddMethod(TypeModel model, IMethodSymbol method, INamedTypeSymbol level)
    {
        var type = model.Bound.Symbol;
        if (method.MethodKind == MethodKind.Constructor)
        {
            if (!SymbolEqualityComparer.Default.Equals(level, type) || type.IsAbstract || type.IsStatic || IsComponent(type)) return;
            if (Supported(model, method)) model.Constructors.Add(method);
            return;
        }

        if (method.MethodKind != MethodKind.Ordinary || method.IsImplicitlyDeclared || method.IsOverride) return;
        if (method.IsGenericMethod)
        {
            model.Skipped.Add(method.Name + ": generic methods are not bound");
            return;
        }

        if (!Supported(model, method)) return;
        if (!method.ReturnsVoid && mapper.Map(method.ReturnType)?.PushFormat is null)
        {
            model.Skipped.Add(method.Name + ": return type " + method.ReturnType.ToDisplayString() + " cannot cross to Lua");
            return;
        }

        var group = model.Methods.FirstOrDefault(g => g.Name == method.Name && g.IsStatic == method.IsStatic);
        if (group is null)
        {
            if (model.Values.Any(v => v.Name == method.Name)) return;
            group = new MethodGroup(method.Name, method.IsStatic);
            model.Methods.Add(group);
        }

        if (group.Overloads.Any(o => SameParameters(o, method))) return;
        group.Overloads.Add(method);
    }

    private bool Supported(TypeModel model, IMethodSymbol method)
    {
        if (method.ReturnsByRef || method.ReturnsByRefReadonly)
        {
            model.Skipped.Add(method.Name + ": returns by reference");
            return false;
        }

        foreach (var parameter in method.Parameters)
        {
            if (parameter.RefKind == RefKind.Ref || parameter.RefKind == RefKind.Out)
            {
                model.Skipped.Add(method.Name + ": ref and out parameters are not bound");
                return false;
            }

            if (mapper.Map(parameter.Type) is null)
            {
                model.Skipped.Add(method.Name + ": parameter type " + parameter.Type.ToDisplayString() + " cannot cross from Lua");
                return false;
            }
        }

        return true;
    }

    private void AddProperty(TypeModel model, IPropertySymbol property)
    {
        if (property.IsIndexer || property.IsOverride || model.Values.Any(v => v.Name == property.Name)) return;
        var mapping = mapper.Map(property.Type);
        if (mapping is null)
        {
            model.Skipped.Add(property.Name + ": type " + property.Type.ToDisplayString() + " cannot cross to Lua");
            return;
        }

        var canRead = property.GetMethod is { DeclaredAccessibility: Accessibility.Public } && mapping.PushFormat is not null;
        var canWrite = property.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } && !(model.Bound.Symbol.IsValueType && !property.IsStatic);
        if (!canRead && !canWrite) return;
        model.Values.Add(new ValueMember(property.Name, property.Type, property.IsStatic, canRead, canWrite));
    }

    private void AddField(TypeModel model, IFieldSymbol field)
    {
        if (field.IsImplicitlyDeclared || model.Values.Any(v => v.Name == field.Name)) return;
        var mapping = mapper.Map(field.Type);
        if (mapping is null || mapping.PushFormat is null)
        {
            model.Skipped.Add(field.Name + ": type " + field.Type.ToDisplayString() + " cannot cross to Lua");
            return;
        }

        var canWrite = !field.IsReadOnly && !field.IsConst && !(model.Bound.Symbol.IsValueType && !field.IsStatic);
        var value = new ValueMember(field.Name, field.Type, field.IsStatic || field.IsConst, true, canWrite);
        if (field.IsConst) value.ConstantLiteral = TypeMapper.Name(model.Bound.Symbol) + "." + field.Name;
        model.Values.Add(value);
    }

    private void AddEvent(TypeModel model, IEventSymbol @event)
    {
        if (@event.IsStatic || @event.IsOverride) return;
        if (@event.Type is not INamedTypeSymbol delegateType || mapper.Map(delegateType) is null)
        {
            model.Skipped.Add(@event.Name + ": event type " + @event.Type.ToDisplayString() + " cannot take script functions");
            return;
        }

        if (model.Events.Any(e => e.Name == @event.Name)) return;
        model.Events.Add(@event);
    }

    private static bool SameParameters(IMethodSymbol a, IMethodSymbol b) =>
        a.Parameters.Length == b.Parameters.Length &&
        a.Parameters.Zip(b.Parameters, (x, y) => SymbolEqualityComparer.Default.Equals(x.Type, y.Type)).All(same => same);

    private static bool Hidden(ISymbol member) =>
        member.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == BoundTypeIndex.HideAttribute || a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute");

    private static bool IsComponent(INamedTypeSymbol type)
    {
        for (var current = type; current is not null; current = current.BaseType)
        {
            if (current.ToDisplayString() == "Tarnvale.Engine.Core.Component") return true;
        }

        return false;
    }
}
