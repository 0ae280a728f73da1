/*
 * Turns one bound type's Roslyn symbols into the model that StubEmitter reads, and notes why some
 * members were refused. Collect finds the nearest bound base, walks the type and its bases from
 * the most derived level upwards into a Draft, and ToModel then turns the draft's symbols into
 * plain values. The walk order matters: the name or signature found first wins, so a hiding member
 * takes precedence over the one it hides. A Draft lives for one Collect call, while the mapper and
 * its cache serve all calls on the collector.
 */
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;

namespace Tarnvale.Lua.SourceGeneration;

/// <summary>A public member of a bound type that scripts cannot reach, and why.</summary>
internal sealed class SkippedMember
{
    public SkippedMember(ISymbol member, string reason)
    {
        Member = member;
        Reason = reason;
    }

    public ISymbol Member { get; }

    public string Reason { get; }
}

/// <summary>The model of a bound type, with the members left out of it.</summary>
internal sealed class CollectedType
{
    public CollectedType(TypeModel model, IReadOnlyList<SkippedMember> skipped)
    {
        Model = model;
        Skipped = skipped;
    }

    public TypeModel Model { get; }

    /// <summary>
    /// Holds one entry per refused member, so a method name can appear here while other overloads
    /// of it are bound. Non-public, hidden and obsolete members and overrides leave no entry, and
    /// an enum's list stays empty because its members are not walked.
    /// </summary>
    public IReadOnlyList<SkippedMember> Skipped { get; }
}

/// <summary>Collects the bindable members of a type, of its unbound base types, and the base overloads of the method names it shares with a bound base.</summary>
internal sealed class MemberCollector
{
    private readonly BoundTypeIndex index;
    /// <summary>
    /// Asked once when a member is accepted and again when its model is built; both answers agree
    /// because the mapper remembers its results.
    /// </summary>
    private readonly TypeMapper mapper;
    private readonly CancellationToken cancellation;
    private readonly bool withDocs;

    /// <param name="index">Which types are bound.</param>
    /// <param name="mapper">How types cross.</param>
    /// <param name="cancellation">Stops a collection the compiler no longer needs.</param>
    /// <param name="withDocs">Whether to read summaries (the analyzer needs only the members).</param>
    public MemberCollector(BoundTypeIndex index, TypeMapper mapper, CancellationToken cancellation = default, bool withDocs = true)
    {
        this.index = index;
        this.mapper = mapper;
        this.cancellation = cancellation;
        this.withDocs = withDocs;
    }

    public CollectedType Collect(BoundType bound)
    {
        var draft = new Draft(bound);
        var type = bound.Symbol;
        INamedTypeSymbol? boundBase = null;
        // The search starts at the base, so a type cannot be found as its own bound base. The
        // first hit is the nearest one, and it supplies the base path in the model.
        for (var current = type.BaseType; current is not null && current.SpecialType != SpecialType.System_Object; current = current.BaseType)
        {
            if (index.IsBound(current))
            {
                boundBase = current;
                break;
            }
        }

        // An enum skips the walk, because its constants reach the model through FieldsOf in
        // ToModel.
        if (type.TypeKind != TypeKind.Enum) CollectMembers(draft, boundBase);
        return new CollectedType(ToModel(draft, boundBase is null ? null : index.LuaPathOf(boundBase)), draft.Skipped);
    }

    private void CollectMembers(Draft draft, INamedTypeSymbol? boundBase)
    {
        var type = draft.Bound.Symbol;

        // Members of a bound base are reached through the base's class table, except a method whose name
        // this type binds too: its group here shadows the base's, so it must carry the base's overloads.
        var pastBoundBase = false;
        // Goes from the type towards its root, so the groups of the derived levels are complete
        // before a bound base is reached. System.Object and System.ValueType end the walk, which
        // keeps members such as GetType out of the bindings.
        for (var level = type; level is not null && level.SpecialType != SpecialType.System_Object && level.SpecialType != SpecialType.System_ValueType; level = level.BaseType)
        {
            cancellation.ThrowIfCancellationRequested();
            // Once set, this stays set for the levels above the bound base too, so they also
            // contribute nothing but overloads.
            if (!SymbolEqualityComparer.Default.Equals(level, type) && boundBase is not null && SymbolEqualityComparer.Default.Equals(level, boundBase)) pastBoundBase = true;
            foreach (var member in level.GetMembers())
            {
                if (member.DeclaredAccessibility != Accessibility.Public || Hidden(member)) continue;
                if (pastBoundBase)
                {
                    // If the type binds Hit(int) and its bound base has Hit(string) and Move(),
                    // Hit(string) joins the group here and Move is left to the base's table. A
                    // static and an instance method of one name do not match each other.
                    if (member is IMethodSymbol inherited && draft.Methods.Any(g => g.Name == inherited.Name && g.IsStatic == inherited.IsStatic)) AddMethod(draft, inherited, level);
                    continue;
                }

                switch (member)
                {
                    case IMethodSymbol method:
                        AddMethod(draft, method, level);
                        break;
                    case IPropertySymbol property:
                        AddProperty(draft, property);
                        break;
                    case IFieldSymbol field:
                        AddField(draft, field);
                        break;
                    case IEventSymbol @event:
                        AddEvent(draft, @event);
                        break;
                    // Only enums nested in the type itself count; those nested in a base are
                    // passed over.
                    case INamedTypeSymbol nested when nested.TypeKind == TypeKind.Enum && SymbolEqualityComparer.Default.Equals(level, type):
                        draft.NestedEnums.Add(nested);
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Files a method under constructors or under its name group, or refuses it. The level is
    /// needed only for constructors, which are not inherited.
    /// </summary>
    private void AddMethod(Draft draft, IMethodSymbol method, INamedTypeSymbol level)
    {
        var type = draft.Bound.Symbol;
        if (method.MethodKind == MethodKind.Constructor)
        {
            // Abstract and static types cannot be created, and component types get no constructors
            // either. This comes before the implicit-declaration test below, so a class's implicit
            // parameterless constructor is still bound.
            if (!SymbolEqualityComparer.Default.Equals(level, type) || type.IsAbstract || type.IsStatic || IsComponent(type)) return;
            if (Supported(draft, method)) draft.Constructors.Add(method);
            return;
        }

        // Accessors, operators and static constructors are not Ordinary, and methods the compiler
        // adds, such as a record's Equals, are implicitly declared. An override is dropped because
        // the walk meets its first declaration further up, or the bound base's table already has
        // it.
        if (method.MethodKind != MethodKind.Ordinary || method.IsImplicitlyDeclared || method.IsOverride) return;
        if (method.IsGenericMethod)
        {
            draft.Skip(method, "generic methods cannot be called from scripts");
            return;
        }

        if (!Supported(draft, method)) return;
        // Covers two cases: a type with no mapping, and one that crosses only from Lua, such as a
        // delegate, whose PushFormat is null.
        if (!method.ReturnsVoid && mapper.Map(method.ReturnType)?.PushFormat is null)
        {
            draft.Skip(method, "its return type " + method.ReturnType.ToDisplayString() + " cannot cross to Lua");
            return;
        }

        var group = draft.Methods.FirstOrDefault(g => g.Name == method.Name && g.IsStatic == method.IsStatic);
        if (group is null)
        {
            // A property or field found at this or a more derived level already owns the name, so
            // the method gives way without an entry in Skipped.
            if (draft.Values.Any(v => v.Name == method.Name)) return;
            group = new DraftGroup(method.Name, method.IsStatic);
            draft.Methods.Add(group);
        }

        // The overload already present comes from the same or a more derived level, so a method
        // hidden with "new" is not added twice. A fresh group has no overloads, so it always
        // receives its first one below and is never left empty; StubEmitter relies on that when it
        // reads overloads[0].
        if (group.Overloads.Any(o => SameParameters(o, method))) return;
        group.Overloads.Add(method);
    }

    /// <summary>
    /// Checks what constructors and methods have in common, and records the first obstacle as the
    /// reason. ToMethod relies on a true result, since it takes each parameter's mapping as
    /// non-null.
    /// </summary>
    private bool Supported(Draft draft, IMethodSymbol method)
    {
        if (method.ReturnsByRef || method.ReturnsByRefReadonly)
        {
            draft.Skip(method, "it returns by reference");
            return false;
        }

        foreach (var parameter in method.Parameters)
        {
            // Only ref and out are refused; an "in" parameter passes and is judged by its type.
            if (parameter.RefKind == RefKind.Ref || parameter.RefKind == RefKind.Out)
            {
                draft.Skip(method, "its parameter '" + parameter.Name + "' is " + (parameter.RefKind == RefKind.Ref ? "ref" : "out") + ", which scripts cannot pass");
                return false;
            }

            if (mapper.Map(parameter.Type) is null)
            {
                draft.Skip(method, "its parameter '" + parameter.Name + "' of type " + parameter.Type.ToDisplayString() + " cannot cross from Lua");
                return false;
            }
        }

        return true;
    }

    private void AddProperty(Draft draft, IPropertySymbol property)
    {
        // An override is left to its first declaration, as with methods. The name test spans
        // fields as well, since both are kept in Values.
        if (property.IsIndexer || property.IsOverride || draft.Values.Any(v => v.Name == property.Name)) return;
        var mapping = mapper.Map(property.Type);
        if (mapping is null)
        {
            draft.Skip(property, "its type " + property.Type.ToDisplayString() + " cannot cross to Lua");
            return;
        }

        // Each direction is judged alone. A delegate property with a public getter and setter
        // becomes write-only, because a delegate has no PushFormat.
        var canRead = property.GetMethod is { DeclaredAccessibility: Accessibility.Public } && mapping.PushFormat is not null;
        // Init-only setters and instance properties of a struct are not writable from scripts; a
        // struct's static properties can be.
        var canWrite = property.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } && !(draft.Bound.Symbol.IsValueType && !property.IsStatic);
        // With neither direction left, such as for a get-only delegate property, the member is
        // dropped without an entry in Skipped.
        if (!canRead && !canWrite) return;
        draft.Values.Add(new ValueMember(property.Name, mapping, property.IsStatic, canRead, canWrite, null, DocOf(property)));
    }

    private void AddField(Draft draft, IFieldSymbol field)
    {
        if (field.IsImplicitlyDeclared || draft.Values.Any(v => v.Name == field.Name)) return;
        var mapping = mapper.Map(field.Type);
        // Stricter than for properties: a field is added as readable below, so a delegate field is
        // refused even though scripts could supply a value for it.
        if (mapping is null || mapping.PushFormat is null)
        {
            draft.Skip(field, "its type " + field.Type.ToDisplayString() + " cannot cross to Lua");
            return;
        }

        var canWrite = !field.IsReadOnly && !field.IsConst && !(draft.Bound.Symbol.IsValueType && !field.IsStatic);
        // A constant is named by its full C# path, for example "global::Game.Limits.Max", through
        // the bound type even when a base declares it.
        var constant = field.IsConst ? TypeMapper.Name(draft.Bound.Symbol) + "." + field.Name : null;
        draft.Values.Add(new ValueMember(field.Name, mapping, field.IsStatic || field.IsConst, true, canWrite, constant, DocOf(field)));
    }

    private void AddEvent(Draft draft, IEventSymbol @event)
    {
        if (@event.IsStatic || @event.IsOverride) return;
        // The handler type must map as a delegate parameter would, because a script function has
        // to be turned into it.
        var mapping = @event.Type is INamedTypeSymbol delegateType ? mapper.Map(delegateType) : null;
        if (mapping is null)
        {
            draft.Skip(@event, "its handler type " + @event.Type.ToDisplayString() + " cannot take script functions");
            return;
        }

        if (draft.Events.Any(e => e.Name == @event.Name)) return;
        draft.Events.Add(new EventModel(@event.Name, mapping, DocOf(@event)));
    }

    /// <summary>
    /// Turns symbols into values, with lists as EquatableArray. Each list keeps the order of the
    /// walk, so the type's own members come before inherited ones.
    /// </summary>
    private TypeModel ToModel(Draft draft, string? baseLuaPath)
    {
        var bound = draft.Bound;
        var type = bound.Symbol;
        return new TypeModel(
            bound.LuaPath,
            TypeMapper.Name(type),
            type.ToDisplayString(),
            bound.Hidden,
            type.TypeKind == TypeKind.Enum,
            Depth(type),
            baseLuaPath,
            DocOf(type),
            draft.Methods.Select(g => new MethodGroup(g.Name, g.IsStatic, g.Overloads.Select(m => ToMethod(type, m, g.IsStatic)).ToEquatableArray())).ToEquatableArray(),
            draft.Values.ToEquatableArray(),
            draft.Events.ToEquatableArray(),
            draft.Constructors.Select(c => ToMethod(type, c, isStatic: true)).ToEquatableArray(),
            draft.NestedEnums.Select(e => new NestedEnum(e.Name, TypeMapper.Name(e), FieldsOf(e))).ToEquatableArray(),
            type.TypeKind == TypeKind.Enum ? FieldsOf(type) : EquatableArray<EnumField>.Empty);
    }

    private MethodModel ToMethod(INamedTypeSymbol type, IMethodSymbol method, bool isStatic)
    {
        var parameters = method.Parameters
            .Select(p => new ParameterModel(p.Name, mapper.Map(p.Type)!, p.HasExplicitDefaultValue, p.IsParams))
            .ToEquatableArray();
        // Null stands for no result, both for void methods and for constructors.
        var returns = method.ReturnsVoid || method.MethodKind == MethodKind.Constructor ? null : mapper.Map(method.ReturnType);
        return new MethodModel(method.Name, Target(type, method, isStatic), parameters, returns, DocOf(method));
    }

    /// <summary>What an overload is called on: an inherited one through its declaring type, so a same-named member of the derived type cannot capture the call.</summary>
    private static string Target(INamedTypeSymbol type, IMethodSymbol method, bool isStatic)
    {
        // For a type Boss with a base Enemy, an instance method of Boss is called on "self", one
        // declared by Enemy on "((global::Game.Enemy)self)", and a static one on its declaring
        // type's name.
        var own = SymbolEqualityComparer.Default.Equals(method.ContainingType, type);
        var declaring = TypeMapper.Name(own ? type : method.ContainingType);
        return isStatic ? declaring : own ? "self" : "((" + declaring + ")self)";
    }

    private static EquatableArray<EnumField> FieldsOf(INamedTypeSymbol type) =>
        type.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst)
            .Select(f => new EnumField(f.Name, System.Convert.ToString(f.ConstantValue, System.Globalization.CultureInfo.InvariantCulture) ?? "0"))
            .ToEquatableArray();

    /// <summary>A source symbol's summary from its comment; another assembly's is looked up by id in its documentation file later.</summary>
    private Doc DocOf(ISymbol symbol)
    {
        if (!withDocs) return Doc.None;
        var summary = symbol.DeclaringSyntaxReferences.Length > 0
            ? DocSyntax.Summary(symbol, cancellation)
            : DocText.Summary(symbol.GetDocumentationCommentXml(cancellationToken: cancellation));
        // The id is kept even when the summary is null, because the later lookup in a
        // documentation file needs it.
        return new Doc(symbol.GetDocumentationCommentId() ?? string.Empty, summary);
    }

    private static bool SameParameters(IMethodSymbol a, IMethodSymbol b) =>
        a.Parameters.Length == b.Parameters.Length &&
        a.Parameters.Zip(b.Parameters, (x, y) => SymbolEqualityComparer.Default.Equals(x.Type, y.Type)).All(same => same);

    private static bool Hidden(ISymbol member) =>
        member.GetAttributes().Any(a => SymbolNames.Is(a.AttributeClass, BoundTypeIndex.HideAttribute) || SymbolNames.Is(a.AttributeClass, "System.ObsoleteAttribute"));

    private static bool IsComponent(INamedTypeSymbol type)
    {
        // Starts at the type itself, so the component base class counts as a component too.
        for (var current = type; current is not null; current = current.BaseType)
        {
            if (SymbolNames.Is(current, "Tarnvale.Engine.Core.Component")) return true;
        }

        return false;
    }

    private static int Depth(INamedTypeSymbol type)
    {
        // Counts the bases up to and including System.Object: a class with no declared base has 1,
        // its subclass 2, and an interface 0.
        var depth = 0;
        for (var current = type.BaseType; current is not null; current = current.BaseType) depth++;
        return depth;
    }

    /// <summary>The members found so far, as symbols: overloads are compared by parameter types before they become values.</summary>
    private sealed class Draft
    {
        public Draft(BoundType bound)
        {
            Bound = bound;
        }

        public BoundType Bound { get; }

        public List<DraftGroup> Methods { get; } = new();

        /// <summary>
        /// Properties and fields share this list, so one name is bound once across both.
        /// </summary>
        public List<ValueMember> Values { get; } = new();

        public List<EventModel> Events { get; } = new();

        public List<IMethodSymbol> Constructors { get; } = new();

        public List<INamedTypeSymbol> NestedEnums { get; } = new();

        public List<SkippedMember> Skipped { get; } = new();

        public void Skip(ISymbol member, string reason) => Skipped.Add(new SkippedMember(member, reason));
    }

    /// <summary>
    /// Overloads that share a name and are all static or all instance; the pair of Name and
    /// IsStatic identifies a group.
    /// </summary>
    private sealed class DraftGroup
    {
        public DraftGroup(string name, bool isStatic)
        {
            Name = name;
            IsStatic = isStatic;
        }

        public string Name { get; }

        public bool IsStatic { get; }

        public List<IMethodSymbol> Overloads { get; } = new();
    }
}
