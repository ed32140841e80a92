/*
 * Validates one attributed member and describes it for code generation, without writing any code
 * itself. Read first describes the owning class and checks that it can be extended, then takes the
 * attribute's arguments, and from there methods and properties or fields go separate ways.
 * Classify sorts the member's type into a ValueKind, and also the type of the member that a clone
 * copies. The first check that fails ends the reading through Fail, so a member yields either a
 * model or one error.
 */
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Zendra.Generators.Components;

/// <summary>Turns one attributed member into its model (or into the error it raises).</summary>
internal static class MemberReader
{
    /// <summary>
    /// Names carry the global:: prefix and no nullable mark on reference types, so Classify and
    /// DerivesFrom can compare them as plain text. Nullability travels separately in IsNullable.
    /// </summary>
    private static readonly SymbolDisplayFormat s_fullName = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayFormat.FullyQualifiedFormat.MiscellaneousOptions & ~SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    public static DeclaredMember Read(GeneratorAttributeSyntaxContext context, bool cloned, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        var symbol = context.TargetSymbol;
        var owner = symbol.ContainingType;
        var model = ClassOf(owner);
        var location = symbol.Locations.FirstOrDefault() ?? Location.None;

        // Checked before the member itself, since the generated half can only be added if the
        // class and each type around it are partial.
        if (FirstNonPartial(owner) is { } notPartial)
        {
            return Fail(model, "ZEN001", $"'{notPartial.Name}' must be declared partial: its persisted members are generated", location);
        }

        var attribute = context.Attributes[0];
        var named = attribute.NamedArguments.ToDictionary(a => a.Key, a => a.Value.Value);
        // An argument that is absent or not a string gives null, which the code below takes as not
        // asked for.
        string? Text(string key) => named.TryGetValue(key, out var v) ? v as string : null;
        var order = named.TryGetValue("Order", out var o) && o is int i ? i : 0;
        // Copying is on by default: only an explicit Copy = false turns it off, while
        // OnlyWhenGiven needs an explicit true.
        var copy = !named.TryGetValue("Copy", out var c) || c is not bool b || b;
        var onlyWhenGiven = named.TryGetValue("OnlyWhenGiven", out var g) && g is true;
        // A persisted member is named by the attribute's first constructor argument, or by its own
        // name when that is missing or null. A cloned member always uses its own name.
        var jsonName = cloned ? symbol.Name : attribute.ConstructorArguments.FirstOrDefault().Value as string ?? symbol.Name;
        var path = location.SourceTree?.FilePath ?? string.Empty;
        var position = location.SourceSpan.Start;

        if (symbol is IMethodSymbol method)
        {
            // A method can only stand for a persisted property, so the cloned attribute is refused
            // on it, as are static methods and any parameter count but one.
            if (cloned || method.Parameters.Length != 1 || method.IsStatic)
            {
                return Fail(model, "ZEN004", $"'{method.Name}' must be an instance method taking the PropertyReader", location);
            }

            var writer = Text("Write");
            // The writer must be declared in the owner itself; a method inherited from a base
            // class does not count here, unlike Set and Then below.
            if (writer is not null && !owner.GetMembers(writer).OfType<IMethodSymbol>().Any())
            {
                return Fail(model, "ZEN003", $"no method '{writer}' in {owner.Name} to write '{jsonName}'", location);
            }

            // The reader method deals with the value itself, so there is no type to describe: the
            // kinds are Plain, the type names empty, and Copy is false.
            return new DeclaredMember(model, new MemberModel(
                MemberRole.Custom, method.Name, jsonName, order, ValueKind.Plain, string.Empty, false,
                null, null, null, ValueKind.Plain, string.Empty, false, false, writer, path, position), null);
        }

        var type = symbol is IPropertySymbol property ? property.Type : ((IFieldSymbol)symbol).Type;
        var kind = Classify(type);
        // Only persisted members need a kind that templates can hold. An int[] is refused as Array
        // and an int? as Unsupported, while string[] passes as StringArray; a cloned member may
        // have any of these.
        if (!cloned && kind is ValueKind.Unsupported or ValueKind.Plain or ValueKind.Array)
        {
            return Fail(model, "ZEN002", $"'{symbol.Name}' has type {type.ToDisplayString()}, which templates cannot hold", location);
        }

        // CopyField lets a clone copy another member, such as the field behind a property. The
        // kind and type used for copying then come from that member, not from the attributed one.
        var copyTarget = Text("CopyField") ?? symbol.Name;
        var copyType = type;
        if (copyTarget != symbol.Name)
        {
            var field = owner.GetMembers(copyTarget).FirstOrDefault();
            // The target must be a field or property of the owner itself; a missing name or a
            // method leaves the type null and ends in the error below.
            copyType = field switch
            {
                IFieldSymbol f => f.Type,
                IPropertySymbol p => p.Type,
                _ => null!,
            };
            if (copyType is null)
            {
                return Fail(model, "ZEN003", $"no field '{copyTarget}' in {owner.Name} to copy '{symbol.Name}'", location);
            }
        }

        foreach (var name in new[] { Text("Set"), Text("Then") })
        {
            // GetMembers returns only what the owner declares, so inherited methods are looked up
            // separately through InBases.
            if (name is not null && !owner.GetMembers(name).OfType<IMethodSymbol>().Any() && !InBases(owner, name))
            {
                return Fail(model, "ZEN003", $"no method '{name}' in {owner.Name} for '{symbol.Name}'", location);
            }
        }

        // IsNullable is true only for reference types annotated with a question mark, such as
        // string?; it stays false for value types.
        return new DeclaredMember(model, new MemberModel(
            cloned ? MemberRole.Cloned : MemberRole.Persisted,
            symbol.Name,
            jsonName,
            order,
            kind,
            type.ToDisplayString(s_fullName),
            type.IsReferenceType && type.NullableAnnotation == NullableAnnotation.Annotated,
            Text("Set"),
            Text("Then"),
            copyTarget,
            Classify(copyType),
            copyType.ToDisplayString(s_fullName),
            copy,
            onlyWhenGiven,
            null,
            path,
            position), null);
    }

    /// <summary>
    /// Tests run from the most specific to the most general, and the order matters: string, arrays
    /// and components are reference types too, and must be caught before the general class test
    /// calls them assets.
    /// </summary>
    internal static ValueKind Classify(ITypeSymbol type)
    {
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean: return ValueKind.Bool;
            case SpecialType.System_Int32: return ValueKind.Int;
            case SpecialType.System_Single: return ValueKind.Float;
            case SpecialType.System_Double: return ValueKind.Double;
            case SpecialType.System_String: return ValueKind.String;
        }

        // An enum is also a value type, so without this test it would fall through to Plain and be
        // refused for persisted members.
        if (type.TypeKind == TypeKind.Enum)
        {
            return ValueKind.Enum;
        }

        if (type is IArrayTypeSymbol array)
        {
            return array.ElementType.SpecialType == SpecialType.System_String ? ValueKind.StringArray : ValueKind.Array;
        }

        switch (type.ToDisplayString(s_fullName))
        {
            case "global::System.Numerics.Vector2": return ValueKind.Vector2;
            case "global::System.Numerics.Vector3": return ValueKind.Vector3;
            case "global::System.Numerics.Vector4": return ValueKind.Vector4;
            case "global::System.Numerics.Quaternion": return ValueKind.Quaternion;
            case "global::Zendra.Engine.Scene.Color": return ValueKind.Color;
        }

        if (DerivesFrom(type, "global::Zendra.Engine.Scene.GameObject"))
        {
            return ValueKind.GameObject;
        }

        if (DerivesFrom(type, "global::Zendra.Engine.Scene.Transform"))
        {
            return ValueKind.Transform;
        }

        if (DerivesFrom(type, "global::Zendra.Engine.Scene.Component"))
        {
            return ValueKind.Component;
        }

        // Any class not caught above counts as an asset, whatever it is.
        if (type.TypeKind == TypeKind.Class)
        {
            return ValueKind.Asset;
        }

        // What remains is split by value type: a custom struct is Plain, while a nullable value
        // type such as float? or an interface is Unsupported.
        return type.IsValueType && type.OriginalDefinition.SpecialType != SpecialType.System_Nullable_T ? ValueKind.Plain : ValueKind.Unsupported;
    }

    /// <summary>
    /// Starts at the type itself, so GameObject matches its own name as well as that of its
    /// subclasses. Names are compared because the generator has symbols, not the engine's types.
    /// </summary>
    private static bool DerivesFrom(ITypeSymbol type, string fullName)
    {
        for (var current = type; current is not null; current = current.BaseType)
        {
            if (current.ToDisplayString(s_fullName) == fullName)
            {
                return true;
            }
        }

        return false;
    }

    private static bool InBases(INamedTypeSymbol owner, string name)
    {
        for (var current = owner.BaseType; current is not null; current = current.BaseType)
        {
            if (current.GetMembers(name).OfType<IMethodSymbol>().Any())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Walks outwards from the class and returns the innermost type that is not partial, or null
    /// when all of them are. For Outer.Inner with only Inner partial it returns Outer.
    /// </summary>
    private static INamedTypeSymbol? FirstNonPartial(INamedTypeSymbol owner)
    {
        for (var current = owner; current is not null; current = current.ContainingType)
        {
            var partial = current.DeclaringSyntaxReferences
                .Select(r => r.GetSyntax())
                .OfType<TypeDeclarationSyntax>()
                .Any(d => d.Modifiers.Any(SyntaxKind.PartialKeyword));
            if (!partial)
            {
                return current;
            }
        }

        return null;
    }

    private static ClassModel ClassOf(INamedTypeSymbol owner)
    {
        var outers = new System.Collections.Generic.List<OuterType>();
        // Walks from the inside out but inserts at the front, so the list runs outermost first:
        // for A.B.C it holds A, then B.
        for (var current = owner.ContainingType; current is not null; current = current.ContainingType)
        {
            outers.Insert(0, new OuterType(current.IsRecord ? "record" : current.TypeKind == TypeKind.Struct ? "struct" : "class", current.Name));
        }

        // The global namespace has a display text that is not a valid name, so it is recorded as
        // an empty string.
        var ns = owner.ContainingNamespace.IsGlobalNamespace ? string.Empty : owner.ContainingNamespace.ToDisplayString();
        return new ClassModel(owner.ToDisplayString(s_fullName), ns, new EquatableArray<OuterType>(outers), owner.Name);
    }

    /// <summary>
    /// Leaves Member null and sets Error, the pair by which Emit tells a failed member from a good
    /// one.
    /// </summary>
    private static DeclaredMember Fail(ClassModel model, string id, string message, Location location) =>
        new(model, null, DiagnosticInfo.At(id, message, location));
}
