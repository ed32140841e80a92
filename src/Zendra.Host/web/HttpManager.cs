using System.Collections;
using System.Globalization;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Platform;
using Zendra.Engine.Routines;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Web;

/// <summary>
/// HTTP GET and form POST for the scripts. Each request is a routine on the frame loop that looks
/// at its transfer right away and then every half second until it is done or its budget is spent;
/// the script function gets the response text, or "" on an error or a time-out.
/// </summary>
public class HttpManager : Manager
{
    /// <summary>The pause between two looks at a transfer.</summary>
    public const double PollSeconds = 0.5;

    public const string FilePrefix = "file:";

    private readonly HashSet<WebFetch> _pending = [];

    /// <summary>Transfers started and not yet looked at for the last time.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Of those, the ones whose transfer has finished and waits for the next look.</summary>
    public int FinishedCount => _pending.Count(f => f.IsDone);

    public void httpGetData(string url, LuaFunction? luafuc, int timeOut)
    {
        var request = new TesmoHttp(url, luafuc) { timeOut = timeOut, isPost = false };
        StartRoutine(RunRequest(request));
    }

    public void httpPostData(string url, LuaTable? table, LuaFunction? callBack, int timeOut)
    {
        var request = new TesmoHttp(url, callBack) { isPost = true };
        if (table is not null)
        {
            foreach (var (key, value) in table.Pairs())
            {
                request.data[TextForm(key)] = TextForm(value);
            }
        }

        request.timeOut = timeOut;
        StartRoutine(RunRequest(request));
    }

    /// <summary>A script value as a form field's text: integral numbers without a fraction, booleans as True and False.</summary>
    public static string TextForm(object? value) => value switch
    {
        null => "",
        bool b => b ? "True" : "False",
        double d when Math.Abs(d) < 1e15 && d == Math.Floor(d) => ((long)d).ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    protected override void OnDestroy()
    {
        // The routines stop without calling back; their transfers are abandoned here.
        foreach (var fetch in _pending)
        {
            fetch.Dispose();
        }

        _pending.Clear();
    }

    private IEnumerator RunRequest(TesmoHttp http)
    {
        var fetch = Begin(http);
        _pending.Add(fetch);
        while (true)
        {
            if (fetch.IsDone)
            {
                object reply;
                if (fetch.Error is not null || fetch.Text is null)
                {
                    Log.Warning("发生错误------------" + fetch.Text + fetch.Error);
                    reply = "";
                }
                else
                {
                    reply = ResponseText(fetch);
                }

                Finish(fetch);
                http.luaFuc?.Call(reply);
                yield break;
            }

            if (http.timeOut > 0)
            {
                http.timeOut -= 500;
                yield return new WaitForSeconds(PollSeconds);
                continue;
            }

            Log.Warning("网络超时------------" + http.url);
            Finish(fetch);
            http.luaFuc?.Call("");
            yield break;
        }
    }

    /// <summary>
    /// The body as the script's text. A Lua string holds UTF-8 bytes, so a body that is valid
    /// UTF-8 goes to the script as it came (its BOM dropped), without a decode and re-encode;
    /// anything else is decoded, with U+FFFD for what is not UTF-8.
    /// </summary>
    private static object ResponseText(WebFetch fetch)
    {
        var bytes = fetch.Bytes ?? [];
        var bom = bytes.AsSpan().StartsWith("\uFEFF"u8);
        var body = bom ? bytes.AsSpan(3) : bytes;
        if (!System.Text.Unicode.Utf8.IsValid(body))
        {
            return fetch.Text ?? "";
        }

        return new LuaByteBuffer(bom ? body.ToArray() : bytes);
    }

    private WebFetch Begin(TesmoHttp http)
    {
        var fetcher = HostRuntime.Current?.Fetcher ?? throw new InvalidOperationException("the host is not started (HostRuntime.Start)");
        if (!http.isPost)
        {
            return fetcher.Get(http.url, Timeout.InfiniteTimeSpan);
        }

        var form = new WebForm();
        foreach (var (name, value) in http.data)
        {
            if (!value.StartsWith(FilePrefix, StringComparison.Ordinal))
            {
                form.AddField(name, value);
                continue;
            }

            var path = value[FilePrefix.Length..];
            Log.Info("find aFile  " + path);
            if (File.Exists(path))
            {
                var bytes = File.ReadAllBytes(path);
                Log.Info("find file  size:" + bytes.Length);
                form.AddFile(name, bytes, Path.GetFileName(path), "multipart/form-data");
            }
            else
            {
                Log.Info("file not exist " + path);
            }
        }

        return fetcher.Post(http.url, form, Timeout.InfiniteTimeSpan);
    }

    private void Finish(WebFetch fetch)
    {
        _pending.Remove(fetch);
        fetch.Dispose();
    }
}
