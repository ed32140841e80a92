namespace Zendra.Bench.Update;

/// <summary>A game-sized folder of files for the update benchmarks: 2,000 files of 100 KiB (200 MB) in 40 folders.</summary>
public static class BenchFiles
{
    public const int Count = 2000;
    public const int Size = 100 * 1024;

    /// <summary>Writes the files under <paramref name="folder"/> and returns their paths relative to it, with "/".</summary>
    public static List<string> Write(string folder)
    {
        var random = new Random(42);
        var buffer = new byte[Size];
        var paths = new List<string>(Count);
        for (var i = 0; i < Count; i++)
        {
            var relative = "pack" + (i % 40).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "/file" + i.ToString("0000", System.Globalization.CultureInfo.InvariantCulture) + ".resb";
            var full = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            random.NextBytes(buffer);
            File.WriteAllBytes(full, buffer);
            paths.Add(relative);
        }

        return paths;
    }
}
