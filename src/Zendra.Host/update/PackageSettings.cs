using Zendra.Engine.Platform;
using Zendra.Host.Core;

namespace Zendra.Host.Update;

/// <summary>The package settings line "ini": where the update comes from and the loading modes.</summary>
public static class PackageSettings
{
    public const string IniFile = "ini";

    /// <summary>
    /// Applies the package settings line: six or more fields joined by "-" (host, game id, must-bundle,
    /// frame-rate overlay, byte mode, bundle mode). With five fields or fewer nothing changes.
    /// </summary>
    public static void Apply(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var fields = text.Trim().Split('-');
        if (fields.Length <= 5)
        {
            return;
        }

        AppConst.MustBundleMode = fields[2] == "true";
        AppConst.showFPS = fields[3] != "false";
        AppConst.LuaByteMode = fields[4] == "true";
        AppConst.LuaBundleMode = fields[5] == "true";
        UpdateUrls.SetServer(fields[0], fields[1]);
    }

    /// <summary>The packaged settings text; empty when there is none.</summary>
    public static string Read(HostRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var path = Util.AppContentPath() + IniFile;
        if (runtime.Application.Platform == PlatformKind.Android)
        {
            using var fetch = runtime.Fetcher.Get(path);

            // The frame loop waits right here: the settings decide where the update comes from.
            var deadline = Environment.TickCount64 + 10_000;
            while (!fetch.IsDone && Environment.TickCount64 < deadline)
            {
                Thread.Sleep(10);
            }

            return fetch.IsDone && fetch.Error is null ? fetch.Text ?? "" : "";
        }

        return File.Exists(path) ? File.ReadAllText(path) : "";
    }
}
