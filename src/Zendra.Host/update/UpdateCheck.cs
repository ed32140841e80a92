/*
 * Runs as a routine on the frame loop, one instance per check. Run gathers the local map and the
 * server's entries, and Compare turns them into an action on the owner: enter the game or begin a
 * batch. A failure on the way ends in RetryLater, which has the owner start a fresh check. The
 * owner holds what outlasts one check: the try count, the running batch and the flow number that
 * tells a check whether a newer one has replaced it.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.Routines;
using Zendra.Host.Core;

namespace Zendra.Host.Update;

/// <summary>
/// One update check: finishes an interrupted install, fetches the server's list, compares it with
/// the local file map and either enters the game, installs what is already staged, starts a batch
/// of downloads into the staging folder, or — after a pause that grows with each try — asks for
/// another check.
/// </summary>
internal sealed class UpdateCheck(UpdateManager owner, HostRuntime runtime, World world)
{
    /// <summary>The pause before the second check; it doubles with each further one, up to <see cref="MaxRetryDelaySeconds"/>.</summary>
    public const double FirstRetryDelaySeconds = 1;

    public const double MaxRetryDelaySeconds = 8;

    private int _tries;

    /// <summary>
    /// The flow number is the owner's counter at the start of this run. It is compared again after
    /// a wait, because another check or entering the game raises the counter and makes this run
    /// stale.
    /// </summary>
    public IEnumerator Run(int flow)
    {
        // Dropping the old batch also disarms the stall watchdog, which would otherwise start a
        // second check while this one waits for the list.
        owner.DropBatch();
        _tries = owner.NextTry();
        owner.showTop("正在检查资源更新");
        Log.Detail(LogType.Warning, "LoadUpdate---->>>" + AppConst.FileListUrl);
        var dataPath = Util.DataPath;
        Directory.CreateDirectory(dataPath);
        // With MaxTries at 4, checks 1 to 4 run and the fifth gives up here. A loopback server is
        // tried even when no network is reported.
        if (!(Util.NetAvailable || UpdateUrls.IsLoopback(AppConst.FileListUrl)) || _tries > UpdateManager.MaxTries)
        {
            owner.GiveUp();
            yield break;
        }

        var staging = owner.Staging(dataPath);
        Dictionary<string, string[]> map;
        string? problem = null;
        try
        {
            // Recovery comes before the map is built, so files it puts in place are measured in
            // their final state.
            staging.Recover();
            PartialFile.Sweep(dataPath);
            map = LocalFileMap.Build(dataPath);
        }
        catch (Exception e)
        {
            // An unreadable local file: try again like a missing list.
            Log.Error(e.Message + "\n" + e.StackTrace);
            Log.Info("获取热更新文件列表失败,正在重试");
            map = [];
            problem = "local files unreadable";
        }

        // C# allows no yield inside a catch block, so the catch only records the problem and the
        // retry is yielded here.
        if (problem is not null)
        {
            yield return RetryLater(flow, problem);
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
        // Built before the fetch is disposed, since it reads the fetch's error and status; used
        // only if no text arrived.
        var reason = !fetch.IsDone ? "no answer in " + UpdateManager.ListTimeoutSeconds + " s"
            : fetch.Error is { } error ? error + (fetch.StatusCode > 0 ? " (status " + fetch.StatusCode + ")" : "")
            : "empty answer";
        fetch.Dispose();
        if (string.IsNullOrEmpty(text))
        {
            Log.Phase("获取热更新文件列表失败");
            yield return RetryLater(flow, reason);
            yield break;
        }

        List<UpdateListEntry>? entries;
        try
        {
            entries = UpdateList.Parse(text, dataPath);
        }
        catch (JsonException e)
        {
            Log.Error(e.Message + "\n" + e.StackTrace);
            owner.showTop("出现错误，正在重试！");
            entries = null;
            problem = "the list is not JSON";
        }

        if (problem is null && entries is null)
        {
            Log.Info("获取热更新文件列表失败,正在重试");
            problem = "the list has no md5List array";
        }

        if (problem is not null)
        {
            yield return RetryLater(flow, problem);
            yield break;
        }

        if (!Compare(entries!, map, staging))
        {
            yield return RetryLater(flow, "the comparison failed");
        }
    }

    /// <summary>Starts what the comparison calls for; false when the check must run again.</summary>
    private bool Compare(List<UpdateListEntry> entries, Dictionary<string, string[]> map, StagingArea staging)
    {
        try
        {
            var changed = new List<UpdateListEntry>();
            var missing = new List<UpdateListEntry>();
            foreach (var entry in entries)
            {
                // The slash form of the path wins when the map holds both spellings.
                map.TryGetValue(entry.Path, out var local);
                if (map.TryGetValue(entry.SlashPath, out var slashed))
                {
                    local = slashed;
                }

                if (local is not null && entry.Size == local[0] && entry.Md5 == local[1])
                {
                    continue;
                }

                // Staged files stay in the changed list because they still have to be installed.
                // With 5 changed and 2 missing, 3 are reused; with none missing, the batch still
                // runs to put them in place.
                changed.Add(entry);
                if (!staging.IsStaged(entry))
                {
                    missing.Add(entry);
                }
            }

            if (changed.Count == 0)
            {
                Log.Phase("没有需要更新的文件");
                owner.showTop("检查完毕，快乐的游戏吧！");
                owner.enterGame();
                return true;
            }

            if (changed.Count > missing.Count)
            {
                Log.Info((changed.Count - missing.Count).ToString(CultureInfo.InvariantCulture) + " files already downloaded by an earlier run");
            }

            owner.showTop("正在下载新的游戏资源，请稍候");
            owner.BeginBatch(changed, missing, staging);
            return true;
        }
        catch (Exception e)
        {
            // BeginBatch registers the batch and arms the watchdog before starting it, so a throw
            // from the start must undo both.
            owner.DropBatch();
            Log.Error(e.Message + "\n" + e.StackTrace);
            owner.showTop("出现错误，正在重试！");
            return false;
        }
    }

    /// <summary>Waits (world time) a pause that grows with each try, then starts the next check unless the flow moved on.</summary>
    private IEnumerator RetryLater(int flow, string reason)
    {
        // Tries 1, 2, 3 and 4 wait 1, 2, 4 and 8 seconds.
        var delay = Math.Min(MaxRetryDelaySeconds, FirstRetryDelaySeconds * Math.Pow(2, _tries - 1));
        Log.Warning("update check " + _tries + " failed (" + reason + "); next try in " + delay.ToString("0.##", CultureInfo.InvariantCulture) + " s");
        yield return new WaitForSeconds(delay);
        if (owner.IsFlow(flow))
        {
            owner.StartCheck();
        }
    }
}
