/*
 * Fills an emptied data folder from the package as a coroutine, showing text and progress through
 * the UpdateManager that owns it. Run obtains the manifest, then walks its lines, passing each
 * path through DataFolderPath.Resolve and on to WriteExtracted (Android, bytes from the fetcher)
 * or CopyExtracted (elsewhere, a plain file copy). Both helpers swallow I/O and access errors, so
 * one bad file does not end the run. The flow number ties the run to its owner: once a test with
 * IsFlow fails, the coroutine ends without starting the check.
 */
using System.Collections;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Platform;
using Zendra.Engine.Routines;
using Zendra.Host.Core;

namespace Zendra.Host.Update;

/// <summary>
/// First-run extraction: copies every file the package's "files.txt" lists into the data folder,
/// one per frame, then hands over to the update check. "files.txt" is put in place last, so an
/// interrupted extraction runs again.
/// </summary>
internal sealed class ResourceExtraction(UpdateManager owner, HostRuntime runtime)
{
    public IEnumerator Run(int flow)
    {
        // File names are appended to both paths by plain concatenation, so each must end in a
        // separator.
        var dataPath = Util.DataPath;
        var content = Util.AppContentPath();
        var android = runtime.Application.Platform == PlatformKind.Android;
        if (!android && UpdateUrls.SameFolder(dataPath, content))
        {
            // The packaged files are the data folder itself: deleting it would destroy them.
            Log.Warning("the data folder is the package's content folder: nothing to extract");
            owner.StartCheck();
            yield break;
        }

        if (Directory.Exists(dataPath))
        {
            Directory.Delete(dataPath, recursive: true);
        }

        Directory.CreateDirectory(dataPath);
        var manifestUrl = android ? content + UpdateManager.FilesManifest : UpdateUrls.FileUrl(content + UpdateManager.FilesManifest);
        var manifestFetch = runtime.Fetcher.Get(manifestUrl);
        // Catches only a fetch that has already failed when Get returns; on Android a later
        // failure is handled after the wait below. The data folder is empty by now, so the check
        // starts from nothing.
        if (manifestFetch.IsDone && manifestFetch.Error is not null)
        {
            Log.Warning("no packaged " + UpdateManager.FilesManifest + ": " + manifestFetch.Error);
            manifestFetch.Dispose();
            owner.StartCheck();
            yield break;
        }

        owner.showTop("正在解压资源，解压过程不消耗流量");
        owner.showMessage("正在解包文件:>" + UpdateManager.FilesManifest);
        Log.Info(manifestUrl);
        Log.Info(dataPath + UpdateManager.FilesManifest);

        // Copied under another name and put in place last: "files.txt" in the data folder means
        // every file was extracted, so an interrupted extraction runs again.
        var pending = dataPath + UpdateManager.FilesManifest + ".extracting";
        if (android)
        {
            yield return new WaitUntil(() => manifestFetch.IsDone);
            if (!owner.IsFlow(flow))
            {
                manifestFetch.Dispose();
                yield break;
            }

            var bytes = manifestFetch.Error is null ? manifestFetch.Bytes : null;
            manifestFetch.Dispose();
            if (bytes is null)
            {
                Log.Warning("cannot read the packaged " + UpdateManager.FilesManifest + ": checking for updates instead");
                owner.StartCheck();
                yield break;
            }

            File.WriteAllBytes(pending, bytes);
            yield return null;
        }
        else
        {
            // The fetch served only to reveal an early error; the content comes from the file
            // copy. Writing an empty file first lets ReadAllLines succeed without a packaged
            // manifest: it returns zero lines and the loop is skipped.
            manifestFetch.Dispose();
            File.WriteAllBytes(pending, []);
            if (File.Exists(content + UpdateManager.FilesManifest))
            {
                File.Copy(content + UpdateManager.FilesManifest, pending, overwrite: true);
            }
        }

        yield return WaitForEndOfFrame.Instance;
        var lines = File.ReadAllLines(pending);
        var count = 0;
        foreach (var line in lines)
        {
            if (!owner.IsFlow(flow))
            {
                yield break;
            }

            // Only the first field is used: "lua/a.lua|x|y" gives "lua/a.lua", and a line without
            // "|" is taken whole.
            var path = line.Split('|')[0];
            count++;
            var destination = DataFolderPath.Resolve(dataPath, path);
            if (destination is null)
            {
                // An empty path is dropped without a warning. Dropped lines are already counted,
                // so the slider still reaches 100.
                if (path.Length > 0)
                {
                    Log.Warning("packaged file outside the data folder skipped: " + path);
                }
            }
            else
            {
                owner.showMessage("正在解包文件:>" + path);
                Log.Info("正在解包文件:>" + content + path);
                // Neither WriteAllBytes nor File.Copy creates missing parent folders.
                Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
                if (android)
                {
                    var fetch = runtime.Fetcher.Get(content + path);
                    yield return new WaitUntil(() => fetch.IsDone);
                    WriteExtracted(destination, fetch);
                    fetch.Dispose();
                    yield return null;
                }
                else
                {
                    CopyExtracted(content + path, destination);
                }
            }

            // Multiplying first matters in integer arithmetic: with 3 lines this gives 33, 66,
            // 100, while dividing first would give 0 until the last line.
            owner.SetSlider(count * 100 / lines.Length);
            yield return WaitForEndOfFrame.Instance;
        }

        // The loop tests the flow before each file but not after its last yield, so a run
        // superseded in that frame has to stop here, before "files.txt" marks the folder as
        // extracted.
        if (!owner.IsFlow(flow))
        {
            yield break;
        }

        File.Move(pending, dataPath + UpdateManager.FilesManifest, overwrite: true);
        owner.showMessage("解包成功，检查资源更新");
        yield return new WaitForSeconds(0.1);
        if (owner.IsFlow(flow))
        {
            owner.StartCheck();
        }
    }

    /// <summary>
    /// Writes nothing when the fetch failed or brought no bytes. The caller still owns the fetch
    /// and disposes it.
    /// </summary>
    private static void WriteExtracted(string destination, WebFetch fetch)
    {
        if (fetch.Error is not null || fetch.Bytes is not { } bytes)
        {
            Log.Warning("cannot extract " + fetch.Url + ": " + fetch.Error);
            return;
        }

        try
        {
            File.WriteAllBytes(destination, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The check that follows fetches what could not be written.
        }
    }

    private static void CopyExtracted(string source, string destination)
    {
        try
        {
            // File.Copy without overwrite throws on an existing destination, as when the manifest
            // lists a path twice; deleting first lets the later line win.
            if (File.Exists(destination))
            {
                File.Delete(destination);
            }

            File.Copy(source, destination);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The check that follows fetches what could not be copied.
            Log.Warning("cannot extract " + source + ": " + e.Message);
        }
    }
}
