using System.Globalization;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Core;

namespace Zendra.Host.Update;

/// <summary>The size and MD5 of every file under a folder, keyed by its path relative to the folder.</summary>
public static class LocalFileMap
{
    /// <summary>Every file under the folder: a folder's own files first, then each sub-folder's, depth first.</summary>
    public static List<string> GetAllFilesInDir(string folder)
    {
        var list = new List<string>();
        GetAllDirList(folder, list);
        return list;
    }

    /// <summary>Appends the folder's files (without ".meta" files), then recurses into its sub-folders.</summary>
    public static void GetAllDirList(string folder, List<string> list)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(list);
        foreach (var file in Directory.GetFiles(folder))
        {
            if (!file.EndsWith(".meta", StringComparison.Ordinal))
            {
                list.Add(file);
            }
        }

        foreach (var sub in Directory.GetDirectories(folder))
        {
            GetAllDirList(sub, list);
        }
    }

    /// <summary>
    /// Relative path → [size in bytes, MD5] of every file under the folder. The relative path is
    /// the full path with the folder's path removed. An unreadable file fails the whole map.
    /// </summary>
    public static Dictionary<string, string[]> Build(string folderPath)
    {
        ArgumentNullException.ThrowIfNull(folderPath);
        var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var file in GetAllFilesInDir(folderPath))
        {
            var relative = file.Replace(folderPath, "", StringComparison.Ordinal);
            if (relative.StartsWith(StagingArea.FolderName + "/", StringComparison.Ordinal))
            {
                // The host's own staging folder is no part of the build.
                continue;
            }

            var size = new FileInfo(file).Length.ToString(CultureInfo.InvariantCulture);
            var md5 = Util.md5file(file);
            // One line per file on a hot path: the writer's stack would tell nothing here.
            Log.Write(LogType.Log, file + "----" + md5, string.Empty);
            map[relative] = [size, md5];
        }

        return map;
    }
}
