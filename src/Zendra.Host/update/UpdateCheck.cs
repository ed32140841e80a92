using System.Collections;
using System.Text.Json;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Host.Core;

namespace Zendra.Host.Update;

/// <summary>
/// One update check: fetches the server's list, compares it with the local file map and either
/// enters the game, starts a batch of downloads or asks for another check.
/// </summary>
internal sealed class UpdateCheck(UpdateManager owner, HostRuntime runtime, World world)
{
    public IEnumerator Run(int flow)
    {
        owner.DropBatch();
        var tries = owner.NextTry();
        owner.showTop("正在检查资源更新");
        Log.Warning("LoadUpdate---->>>" + AppConst.FileListUrl);
        var dataPath = Util.DataPath;
        Directory.CreateDirectory(dataPath);
        if (!(Util.NetAvailable || UpdateUrls.IsLoopback(AppConst.FileListUrl)) || tries > UpdateManager.MaxTries)
        {
            owner.GiveUp();
            yield break;
        }

        Dictionary<string, string[]> map;
        try
        {
            PartialFile.Sweep(dataPath);
            map = LocalFileMap.Build(dataPath);
        }
        catch (Exception e)
        {
            // An unreadable local file: try again like a missing list.
            Log.Error(e.Message + "\n" + e.StackTrace);
            Log.Info("获取热更新文件列表失败,正在重试");
            owner.StartCheck();
            yield break;
        }

        var fetch = runtime.Fetcher.Get(AppConst.FileListUrl);
        var timer = 0d;
        while (!fetch.IsDone)
        {
            timer += world.Time.DeltaTime;
            if (timer > UpdateManager.ListTimeoutSeconds)
            {
                break;
            }

            yield return null;
            if (!owner.IsFlow(flow))
            {
                fetch.Dispose();
                yield break;
            }
        }

        var text = fetch.IsDone && fetch.Error is null ? fetch.Text : null;
        fetch.Dispose();
        if (string.IsNullOrEmpty(text))
        {
            Log.Info("获取热更新文件列表失败");
            owner.StartCheck();
            yield break;
        }

        if (!CompareAndDownload(text, map, dataPath))
        {
            owner.StartCheck();
        }
    }

    /// <summary>Compares the server's list with the local map and starts the downloads; false when the check must run again.</summary>
    private bool CompareAndDownload(string text, Dictionary<string, string[]> map, string dataPath)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.TryGetProperty("timeStr", out var timeStr))
            {
                _ = timeStr.ValueKind;
            }

            if (!root.TryGetProperty("md5List", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Info("获取热更新文件列表失败,正在重试");
                return false;
            }

            var urls = new List<string>();
            var files = new List<string>();
            var sizes = new List<string>();
            var md5s = new List<string>();
            foreach (var entry in list.EnumerateArray())
            {
                var path = RawText(entry.GetProperty("filePath")).Replace("\\\\", "\\", StringComparison.Ordinal);
                var slashPath = path.Replace('\\', '/');
                var md5 = RawText(entry.GetProperty("md5Value"));
                var size = RawText(entry.GetProperty("fileSize"));
                map.TryGetValue(path, out var local);
                if (map.TryGetValue(slashPath, out var slashed))
                {
                    local = slashed;
                }

                if (local is not null && size == local[0] && md5 == local[1])
                {
                    continue;
                }

                if (DataFolderPath.Resolve(dataPath, slashPath) is null)
                {
                    Log.Warning("file list entry outside the data folder skipped: " + path);
                    continue;
                }

                files.Add(dataPath + path);
                urls.Add(AppConst.DownFileUrl + slashPath + "-_-" + md5 + ".png");
                sizes.Add(size);
                md5s.Add(md5);
            }

            if (files.Count == 0)
            {
                Log.Info("没有需要更新的文件");
                owner.showTop("检查完毕，快乐的游戏吧！");
                owner.enterGame();
                return true;
            }

            owner.showTop("正在下载新的游戏资源，请稍候");
            owner.BeginBatch(urls, files, sizes, md5s);
            return true;
        }
        catch (Exception e)
        {
            owner.DropBatch();
            Log.Error(e.Message + "\n" + e.StackTrace);
            owner.showTop("出现错误，正在重试！");
            return false;
        }
    }

    /// <summary>A JSON string's text between its quotes, escapes left as written; other values as written.</summary>
    private static string RawText(JsonElement value)
    {
        var raw = value.GetRawText();
        return value.ValueKind == JsonValueKind.String ? raw[1..^1] : raw;
    }
}
