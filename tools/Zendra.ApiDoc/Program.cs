/*
 * Builds the reference in memory, then makes the folder under the root, which is the first
 * argument or else the nearest directory upward holding Zendra.sln, match it by deleting leftovers
 * and writing the generated files.
 */
using Zendra.ApiDoc;
using Zendra.Host.Script.Bindings;

// Writes docs/api from the host's registration. Run from anywhere inside the checkout.
string root = args.Length > 0 ? args[0] : FindRoot(Directory.GetCurrentDirectory());
string folder = Path.Combine(root, ApiReference.Folder);
using var state = HostBindings.CreateDescribingVm();
var files = ApiReference.Generate(state);
Directory.CreateDirectory(folder);
// GetFiles does not descend into subfolders; a file directly in this folder goes unless its name
// is a generated key.
foreach (var old in Directory.GetFiles(folder).Where(f => !files.ContainsKey(Path.GetFileName(f))))
{
    File.Delete(old);
}

foreach (var (name, text) in files)
{
    File.WriteAllText(Path.Combine(folder, name), text);
}

Console.WriteLine($"{files.Count} files in {ApiReference.Folder}: {state.Classes.Count} classes, {state.Classes.Sum(c => c.Members.Count)} names");
return 0;

static string FindRoot(string from)
{
    for (var d = new DirectoryInfo(from); d is not null; d = d.Parent)
    {
        if (File.Exists(Path.Combine(d.FullName, "Zendra.sln")))
        {
            return d.FullName;
        }
    }

    throw new DirectoryNotFoundException("run it inside the checkout (no Zendra.sln above " + from + ")");
}
