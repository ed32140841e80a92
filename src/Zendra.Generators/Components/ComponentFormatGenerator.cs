/*
 * Finds the attributed members of component classes and turns them into one generated source per
 * class. Two syntax providers, one per attribute, pass each member through MemberReader.Read;
 * their results are joined into one array for Emit, which groups them by class. A class with any
 * failed member gets its diagnostics and no source.
 */
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Zendra.Generators.Components;

/// <summary>
/// Writes, for each component class with [Persist] or [Cloned] members, the declaration of its
/// template properties (reader and writer of each) and its CopyTo for clones.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ComponentFormatGenerator : IIncrementalGenerator
{
    internal const string PersistAttribute = "Zendra.Engine.Serialization.PersistAttribute";
    internal const string ClonedAttribute = "Zendra.Engine.Serialization.ClonedAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var persisted = context.SyntaxProvider.ForAttributeWithMetadataName(
            PersistAttribute, static (node, _) => IsMember(node), static (ctx, token) => MemberReader.Read(ctx, cloned: false, token));
        var cloned = context.SyntaxProvider.ForAttributeWithMetadataName(
            ClonedAttribute, static (node, _) => IsMember(node), static (ctx, token) => MemberReader.Read(ctx, cloned: true, token));

        // Both lists are needed at once because one class can have members of either attribute,
        // and they go into the same generated file.
        var all = persisted.Collect().Combine(cloned.Collect());
        context.RegisterSourceOutput(all, static (output, pair) => Emit(output, pair.Left.AddRange(pair.Right)));
    }

    private static bool IsMember(SyntaxNode node) =>
        node is PropertyDeclarationSyntax or VariableDeclaratorSyntax or MethodDeclarationSyntax;

    private static void Emit(SourceProductionContext output, ImmutableArray<DeclaredMember> members)
    {
        foreach (var group in members.GroupBy(m => m.Class.FullName))
        {
            // Emit skips the whole class on an error, so past that check each Member is non-null.
            var errors = group.Where(m => m.Error is not null).ToList();
            foreach (var error in errors)
            {
                output.ReportDiagnostic(error.Error!.ToDiagnostic());
            }

            if (errors.Count > 0)
            {
                continue;
            }

            var model = group.First().Class;
            // File path (ordinal) and then position give a stable order, whichever provider found
            // the member and however many files the class spans.
            var ordered = group.Select(m => m.Member!)
                .OrderBy(m => m.SortFile, System.StringComparer.Ordinal)
                .ThenBy(m => m.SortPosition)
                .ToList();
            // The hint must be unique per generated source, so it comes from the full name:
            // global::Game.Box<T> becomes Game.Box_T_.Component.g.cs.
            var hint = model.FullName.Replace("global::", string.Empty).Replace('<', '_').Replace('>', '_') + ".Component.g.cs";
            output.AddSource(hint, ClassWriter.Write(model, ordered));
        }
    }
}
