/*
 * Runs BindingGenerator in memory over small declarations and checks what it reports. Run compiles
 * the shared Target source together with one declaration and returns the generator's diagnostics
 * apart from the compiler's errors. The Refused rows each expect one generator error with a given
 * id and text, while the good declaration must give neither kind.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Zendra.Lua.Generators;

namespace Zendra.Lua.Tests.Generators;

/// <summary>The declarations the generator refuses, each a build error naming the member.</summary>
public class BindingGeneratorTests
{
    /// <summary>
    /// Thing supplies one member per case: Count and Six can be bound, Bump has a ref parameter,
    /// and Many takes one argument too many.
    /// </summary>
    private const string Target = """
        using Zendra.Lua;
        public class Thing
        {
            public int Count { get; set; }
            public void Bump(ref int n) { n++; }
            public int Many(int a, int b, int c, int d, int e, int f) => a;
            public int Six(int a, int b, int c, int d, int e) => a;
        }
        """;

    private static (IReadOnlyList<Diagnostic> Generator, IReadOnlyList<Diagnostic> Compiler) Run(string declaration)
    {
        // Dynamic assemblies and those without a location have no file to reference, so they are
        // skipped. The LuaState assembly is appended by name, so it is there even if the filter
        // finds nothing else.
        var references = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && a.Location.Length > 0)
            .Select(a => MetadataReference.CreateFromFile(a.Location))
            .Append(MetadataReference.CreateFromFile(typeof(LuaState).Assembly.Location));
        var compilation = CSharpCompilation.Create("Probe",
            [CSharpSyntaxTree.ParseText(Target), CSharpSyntaxTree.ParseText("using Zendra.Lua;\n" + declaration)],
            references, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        var driver = CSharpGeneratorDriver.Create(new BindingGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        _ = driver;
        // The compiler's list is taken from the updated compilation, so it also covers errors in
        // the generated code; warnings are dropped.
        return (diagnostics, output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList());
    }

    /// <summary>
    /// Many has six parameters and is still refused as more than 6, while Six with five passes
    /// below: the instance itself counts as a Lua argument, so 1 + 6 = 7.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { """[LuaClass(typeof(Thing), "Thing", "Cuont")] static partial class B { }""", "ZLUA001", "Thing has no member 'Cuont'" },
        { """[LuaClass(typeof(Thing), "Thing", "Bump")] static partial class B { }""", "ZLUA002", "Thing.Bump cannot be declared (a by-reference, span or pointer parameter)" },
        { """[LuaClass(typeof(Thing), "Thing", "Many")] static partial class B { }""", "ZLUA002", "Thing.Many cannot be declared (more than 6 Lua arguments)" },
        { """[LuaClass(typeof(Thing), "Thing", "Count")] partial class B { }""", "ZLUA003", "B must be a top-level static partial class" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_declaration_it_cannot_bind_is_a_build_error_naming_the_member(string declaration, string id, string text)
    {
        var (generator, _) = Run(declaration);
        // Single also fails on a second diagnostic, so one mistake must not be reported twice.
        var d = Assert.Single(generator);
        Assert.Equal(id, d.Id);
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        Assert.Contains(text, d.GetMessage(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    [Fact]
    public void A_good_declaration_compiles_without_errors()
    {
        // "New" is accepted although Thing declares no member of that name, unlike "Cuont" above.
        var (generator, compiler) = Run("""[LuaClass(typeof(Thing), "Thing", "Count", "Six", "New", Order = 3)] static partial class B { }""");
        Assert.Empty(generator);
        Assert.Empty(compiler);
    }
}
