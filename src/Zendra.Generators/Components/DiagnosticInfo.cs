/*
 * Carries an error from the member reading step to the output step as values with record equality,
 * holding no syntax tree; At takes a Location apart and ToDiagnostic builds a new one from the
 * pieces.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Zendra.Generators.Components;

/// <summary>A diagnostic kept as plain values, so it can live in a cached model.</summary>
internal sealed record DiagnosticInfo(string Id, string Message, string FilePath, TextSpan Span, LinePositionSpan LineSpan)
{
    public static DiagnosticInfo At(string id, string message, Location location)
    {
        var line = location.GetLineSpan();
        return new DiagnosticInfo(id, message, line.Path ?? string.Empty, location.SourceSpan, line.Span);
    }

    public Diagnostic ToDiagnostic()
    {
        // The message goes in as the argument of "{0}", so braces in it are not read as format
        // items.
        var descriptor = new DiagnosticDescriptor(Id, "Component format", "{0}", "Zendra.Components", DiagnosticSeverity.Error, isEnabledByDefault: true);
        return Diagnostic.Create(descriptor, Location.Create(FilePath, Span, LineSpan), Message);
    }
}
