using System.Text;
using Zendra.Lua;

namespace Zendra.ApiDoc;

/// <summary>
/// The Lua API reference and the editor annotations, written from what the VM registered: a
/// Markdown page per module and per class, and "zendra.lua" in the Lua language server's format.
/// </summary>
public static class ApiReference
{
    /// <summary>The command that writes the files (the staleness test names it).</summary>
    public const string Command = "dotnet run --project tools/Zendra.ApiDoc";

    /// <summary>Where the files go, from the checkout's root.</summary>
    public const string Folder = "docs/api";

    /// <summary>The files by name inside <see cref="Folder"/>.</summary>
    public static SortedDictionary<string, string> Generate(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var classes = state.Classes;
        var names = new LuaTypeNames(classes);
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var module in classes.GroupBy(c => c.Module ?? ""))
        {
            files[PageOf(module.Key)] = ModulePage(module.Key, module.ToList(), state);
        }

        foreach (var cls in classes)
        {
            files[PageOf(cls)] = ClassPage(cls, state, names);
        }

        files[Conventions.Page] = Conventions.Text;
        files["zendra.lua"] = Annotations(classes, state, names);
        return files;
    }

    private static string ModuleTitle(string module) => module.Length == 0 ? "Global module" : "Module " + module;

    private static string PageOf(string module) => (module.Length == 0 ? "global" : module) + ".md";

    private static string PageOf(LuaClassDescription cls) => cls.FullName + ".md";

    private static string ModulePage(string module, List<LuaClassDescription> classes, LuaState state)
    {
        var s = new StringBuilder();
        s.Append("# ").Append(ModuleTitle(module)).Append("\n\n");
        s.Append("Classes in registration order").Append(module.Length == 0 ? " (reached by bare name)" : " (reached as " + module + ".Name)").Append(".\n");
        s.Append("How values, collections and callbacks cross into Lua: [conventions](").Append(Conventions.Page).Append(").\n\n");
        s.Append("| Class | Base | New | __eq | Names |\n|---|---|---|---|---|\n");
        foreach (var c in classes)
        {
            s.Append("| [").Append(c.Name).Append("](").Append(PageOf(c)).Append(") | ")
                .Append(state.BaseOf(c)?.FullName ?? "").Append(" | ")
                .Append(c.HasNew ? "yes" : "").Append(" | ")
                .Append(c.HasEq ? "yes" : "").Append(" | ")
                .Append(c.Members.Count).Append(" |\n");
        }

        return s.ToString();
    }

    private static string ClassPage(LuaClassDescription cls, LuaState state, LuaTypeNames names)
    {
        var s = new StringBuilder();
        s.Append("# ").Append(cls.FullName).Append("\n\n");
        s.Append("Module: ").Append(cls.Module is { Length: > 0 } m ? m : "global").Append(". ");
        if (state.BaseOf(cls) is { } b)
        {
            s.Append("Base: [").Append(b.FullName).Append("](").Append(PageOf(b)).Append(") (its names apply too). ");
        }

        s.Append("Metamethods: __tostring").Append(cls.HasEq ? ", __eq (same host object)" : "").Append(". ");
        s.Append(cls.HasNew ? "Scripts may construct it with New.\n" : "Scripts cannot construct it (no New).\n");
        Section(s, cls, "Constructors", LuaMemberKind.Constructor, names);
        Section(s, cls, "Static operations", LuaMemberKind.StaticMethod, names);
        Section(s, cls, "Instance operations", LuaMemberKind.Method, names);
        Section(s, cls, "Static fields and properties", LuaMemberKind.StaticProperty, names);
        Section(s, cls, "Fields and properties", LuaMemberKind.Property, names);
        Section(s, cls, "Delegate types", LuaMemberKind.Delegate, names);
        return s.ToString();
    }

    private static void Section(StringBuilder s, LuaClassDescription cls, string title, LuaMemberKind kind, LuaTypeNames names)
    {
        var members = cls.Members.Where(x => x.Kind == kind).ToList();
        if (members.Count == 0)
        {
            return;
        }

        s.Append("\n## ").Append(title).Append("\n\n");
        foreach (var member in members)
        {
            switch (kind)
            {
                case LuaMemberKind.StaticProperty or LuaMemberKind.Property:
                    s.Append("- `").Append(member.Name).Append("`: ").Append(names.Of(member.ValueType))
                        .Append(member.ReadOnly ? " (read-only)" : "").Append('\n');
                    break;
                case LuaMemberKind.Delegate:
                    s.Append("- `").Append(cls.FullName).Append('.').Append(member.Name).Append("(func)`: func receives (")
                        .Append(Parameters(member.Signatures[0], 0, names)).Append(')')
                        .Append(member.Signatures[0].Result is { } returned ? " and returns " + names.Of(returned) : "").Append('\n');
                    break;
                default:
                    foreach (var sig in member.Signatures)
                    {
                        int skip = kind == LuaMemberKind.Method ? 1 : 0;
                        string call = kind == LuaMemberKind.Method ? "obj:" : cls.FullName + ".";
                        s.Append("- `").Append(call).Append(member.Name).Append('(')
                            .Append(sig.AnyArguments ? "..." : Parameters(sig, skip, names)).Append(")`");
                        s.Append(sig.AnyArguments ? " → any results" : sig.Result is null ? "" : " → " + names.Of(sig.Result)).Append('\n');
                    }

                    break;
            }
        }
    }

    // A delegate type whose function must answer (an input check) says what.
    private static string Returns(LuaSignature sig, LuaTypeNames names) => sig.Result is { } r ? ": " + names.Of(r) : "";

    private static string Parameters(LuaSignature sig, int skip, LuaTypeNames names) =>
        string.Join(", ", sig.Parameters.Skip(skip).Select((t, i) => sig.ParameterNames[i + skip] + ": " + names.Of(t)));

    private static string Annotations(IReadOnlyList<LuaClassDescription> classes, LuaState state, LuaTypeNames names)
    {
        var s = new StringBuilder();
        s.Append("---@meta\n-- Generated by `").Append(Command).Append("` from the host's registration: do not edit.\n");
        s.Append("-- Collections arrive as new 1-based tables; see ").Append(Conventions.Page).Append(".\n\n");
        s.Append("---@class Zendra\nZendra = {}\n");
        foreach (var cls in classes)
        {
            s.Append('\n');
            string header = cls.FullName + (state.BaseOf(cls) is { } b ? " : " + b.FullName : "");
            s.Append("---@class ").Append(header).Append('\n');
            foreach (var member in cls.Members)
            {
                switch (member.Kind)
                {
                    case LuaMemberKind.StaticProperty or LuaMemberKind.Property:
                        s.Append("---@field ").Append(member.Name).Append(' ').Append(names.Of(member.ValueType))
                            .Append(member.ReadOnly ? " read-only" : "").Append('\n');
                        break;
                    case LuaMemberKind.Delegate:
                        s.Append("---@field ").Append(member.Name).Append(" fun(func: fun(")
                            .Append(Parameters(member.Signatures[0], 0, names)).Append(')').Append(Returns(member.Signatures[0], names)).Append("): ").Append(cls.FullName).Append('.').Append(member.Name).Append('\n');
                        break;
                }
            }

            s.Append(cls.FullName).Append(" = {}\n");
            foreach (var member in cls.Members)
            {
                if (member.Kind is LuaMemberKind.StaticProperty or LuaMemberKind.Property)
                {
                    continue;
                }

                if (member.Kind == LuaMemberKind.Delegate)
                {
                    s.Append("\n---@alias ").Append(cls.FullName).Append('.').Append(member.Name).Append(" fun(")
                        .Append(Parameters(member.Signatures[0], 0, names)).Append(')').Append(Returns(member.Signatures[0], names)).Append('\n');
                    continue;
                }

                bool instance = member.Kind == LuaMemberKind.Method;
                for (int k = 0; k < member.Signatures.Count; k++)
                {
                    var sig = member.Signatures[k];
                    s.Append('\n');
                    if (sig.AnyArguments)
                    {
                        s.Append("---@param ... any\n---@return any ...\n");
                        s.Append("function ").Append(cls.FullName).Append(instance ? ":" : ".").Append(member.Name).Append("(...) end\n");
                        continue;
                    }

                    int skip = instance ? 1 : 0;
                    var ps = sig.Parameters.Skip(skip).Select((t, i) => (Name: LuaName(sig.ParameterNames[i + skip]), Type: names.Of(t))).ToList();
                    foreach (var p in ps)
                    {
                        s.Append("---@param ").Append(p.Name).Append(' ').Append(p.Type).Append('\n');
                    }

                    if (sig.Result is not null)
                    {
                        s.Append("---@return ").Append(names.Of(sig.Result)).Append('\n');
                    }

                    // Each overload is its own definition: the language server offers them all.
                    s.Append("function ").Append(cls.FullName).Append(instance ? ":" : ".").Append(member.Name)
                        .Append('(').Append(string.Join(", ", ps.Select(p => p.Name))).Append(") end\n");
                }
            }
        }

        return s.ToString();
    }

    private static readonly HashSet<string> s_keywords = ["and", "break", "do", "else", "elseif", "end", "false", "for", "function", "if", "in", "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while"];

    private static string LuaName(string name) => s_keywords.Contains(name) ? name + "_" : name;
}
