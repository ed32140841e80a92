/*
 * Runs the two component generators in memory on small source texts and inspects what they report
 * and produce. Run compiles a text against the real engine assembly, applies both generators and
 * returns their diagnostics with the updated compilation. The theory feeds it one faulty
 * declaration at a time and looks for the matching error; the fact feeds it a class with many
 * kinds of member and requires the result to compile without warnings.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Xunit;
using Zendra.Engine.Scene;
using Zendra.Generators.Components;

namespace Zendra.Generators.Tests.Components;

/// <summary>The component generators run on small sources against the real engine assembly.</summary>
public sealed class ComponentFormatGeneratorTests
{
    /// <summary>
    /// Put in front of each source. System is not imported, which is why the sources write
    /// System.DateTime in full.
    /// </summary>
    private const string Usings = "using System.Numerics; using Zendra.Engine.Scene; using Zendra.Engine.Serialization;\n";

    /// <summary>
    /// Each row gives the expected diagnostic id, a piece of its message and the source that
    /// provokes it. ZEN003 has two rows because a missing copy field and a missing Then method
    /// share the id but are worded differently.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes => new()
    {
        { "ZEN001", "'Gauge' must be declared partial", "public sealed class Gauge : Behaviour { [Persist(\"level\")] public float Level { get; set; } }" },
        { "ZEN002", "'When' has type System.DateTime, which templates cannot hold", "public sealed partial class Gauge : Behaviour { [Persist(\"when\")] public System.DateTime When { get; set; } }" },
        { "ZEN003", "no field '_missing' in Gauge", "public sealed partial class Gauge : Behaviour { [Persist(\"level\", CopyField = \"_missing\")] public float Level { get; set; } }" },
        { "ZEN003", "no method 'Nowhere' in Gauge", "public sealed partial class Gauge : Behaviour { [Persist(\"level\", Then = \"Nowhere\")] public float Level { get; set; } }" },
        { "ZEN004", "'Read' must be an instance method taking the PropertyReader", "public sealed partial class Gauge : Behaviour { [Persist(\"odd\")] private static void Read(PropertyReader reader) { } }" },
        { "ZEN005", "'Gauge' is named by [ComponentType], but this assembly has no [ComponentTypeTable]", "[ComponentType(\"Gauge\")] public sealed class Gauge : Behaviour { }" },
        { "ZEN006", "component type name 'Gauge' is given twice", "[ComponentTypeTable] public static partial class Table { } [ComponentType(\"Gauge\")] public sealed class A : Behaviour { } [ComponentType(\"Gauge\")] public sealed class B : Behaviour { }" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_declaration_the_generator_cannot_follow_is_a_build_error_that_says_why(string id, string message, string source)
    {
        var (diagnostics, _) = Run(Usings + source);

        // Requires exactly one diagnostic with this id and ignores other ids. For ZEN006 this
        // means a name given to two classes is reported once, not once per class.
        var error = Assert.Single(diagnostics, d => d.Id == id);
        Assert.Equal(DiagnosticSeverity.Error, error.Severity);
        // Only a part of the message is compared, so the text around it may change without
        // breaking the row. The invariant culture keeps the wording independent of the machine's
        // language.
        Assert.Contains(message, error.GetMessage(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    [Fact]
    public void Every_kind_of_member_compiles_nested_in_a_partial_class_with_its_table()
    {
        // The class is nested in a partial outer class so that the generated half must reopen
        // both. The table is declared too, because [ComponentType] without a [ComponentTypeTable]
        // in the assembly is itself an error, ZEN005. A new kind of persisted member should get a
        // line here.
        var (diagnostics, output) = Run(Usings + """
            public enum Mode { A, B }
            public sealed class Icon { }
            [ComponentTypeTable] public static partial class Table { }
            public partial class Outer
            {
                [ComponentType("Everything")]
                public sealed partial class Everything : Behaviour
                {
                    [Cloned] private int[] _history = [];
                    [Persist("b")] public bool B { get; set; }
                    [Persist("i")] public int I { get; set; }
                    [Persist("f", Order = 1)] public float F { get; set; }
                    [Persist("d")] public double D { get; set; }
                    [Persist("s")] public string S { get; set; } = "";
                    [Persist("n")] public string? N { get; set; }
                    [Persist("e")] public Mode E { get; set; }
                    [Persist("v2")] public Vector2 V2 { get; set; }
                    [Persist("v3", OnlyWhenGiven = true)] public Vector3 V3 { get; set; }
                    [Persist("v4")] public Vector4 V4 { get; set; }
                    [Persist("q")] public Quaternion Q { get; set; }
                    [Persist("c")] public Color C { get; set; }
                    [Persist("tags")] public string[] Tags { get; set; } = [];
                    [Persist("icon")] public Icon? Icon { get; set; }
                    [Persist("go")] public GameObject? Go { get; set; }
                    [Persist("t", Then = nameof(Found))] public Transform? T { get; set; }
                    [Persist("other")] public Everything? Other { get; set; }
                    [Persist("custom", Write = nameof(WriteCustom))] private void ReadCustom(PropertyReader reader) { }
                    private void WriteCustom(PropertyWriter writer) { }
                    private void Found() { }
                    public int[] History => _history;
                }
            }
            """);

        // These are the generators' own reports only; errors in the code they wrote show up in the
        // compilation checked further down.
        Assert.Empty(diagnostics);
        // One file for the component and one for the table join the probe source. The nested class
        // carries its outer class in the file name, and ordinal sorting makes the order
        // independent of culture.
        Assert.Equal(["Outer.Everything.Component.g.cs", "Probe.cs", "Table.ComponentTypes.g.cs"], output.SyntaxTrees.Select(t => Path.GetFileName(t.FilePath)).Order(StringComparer.Ordinal));
        // Compiles the probe together with the generated code. Warnings count as failures, so
        // nullable mistakes in generated code are caught here.
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning));
    }

    private static (ImmutableArray<Diagnostic> Generator, Compilation Output) Run(string source)
    {
        // The .NET host lists the runtime's assembly paths in this value, joined by the platform's
        // path separator. The probe therefore compiles against the libraries the tests run on,
        // plus the engine assembly that holds Component.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Select(path => MetadataReference.CreateFromFile(path))
            .Append(MetadataReference.CreateFromFile(typeof(Component).Assembly.Location));
        // Built as a library so that no entry point is needed, with nullable enabled because the
        // probe uses types such as string?.
        var compilation = CSharpCompilation.Create(
            "Probe",
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Preview), path: "Probe.cs")],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // The driver parses generated files with these options. Their language version must equal
        // that of the probe's tree, since a compilation rejects trees with differing versions.
        var driver = CSharpGeneratorDriver.Create(
            [new ComponentFormatGenerator().AsSourceGenerator(), new ComponentTypeTableGenerator().AsSourceGenerator()],
            parseOptions: new CSharpParseOptions(LanguageVersion.Preview));
        // Compilations are immutable, so the generated trees exist only in the output compilation;
        // the input stays as it was.
        driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        return (diagnostics, output);
    }
}
