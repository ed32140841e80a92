using System.Collections;
using System.Globalization;
using System.Text.Json;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.Platform;
using Zendra.Engine.Routines;
using Zendra.Engine.Scene;
using Zendra.Engine.UI;
using Zendra.Host.Core;

namespace Zendra.Host.Update;

/// <summary>
/// Brings the data folder up to date before the game starts: first-run extraction of the
/// packaged files, the comparison of the local files with the update server's list, the
/// downloads of what differs, then entering the game. Its creation step shows the launcher
/// screen and decides how the game starts. Status texts and the bar value may be written from
/// any thread; the frame loop copies them to the screen.
/// </summary>
public class UpdateManager : Base
{
    public const string LauncherTemplate = "update/update";
    public const string FilesManifest = "files.txt";
    public const string IniFile = "ini";
    public const string MarkerFile = "tesmo";

    public const string KeyGameId = "InputFieldGameId";
    public const string KeyIp = "InputFieldIp";
    public const string KeyGameServer = "InputFieldGameServer";
    public const string KeyAssetsBundle = "ToggleAssetsBundle";

    /// <summary>The debug form's default game id.</summary>
    public const string DefaultGameId = "14";

    /// <summary>The debug form's default update server and game server (a server on the local network).</summary>
    public const string DefaultDebugAddress = "127.0.0.1:8080";

    /// <summary>Silence of a running batch after which the check starts again.</summary>
    public const double StallSeconds = 10;

    /// <summary>How long the check waits for the server's list.</summary>
    public const double ListTimeoutSeconds = 10;

    /// <summary>Checks after which the game is entered with what the data folder holds.</summary>
    public const int MaxTries = 4;

    private static string s_serverAddress = "";

    private string? _textTopMessage;
    private string? _textBottomMessage;
    private string? _textTipMessage;
    private int _sliderValue;
    private volatile bool _canEnterGame;
    private int _reports;
    private int _seenReports;
    private double _lastTime;
    private bool _watchdogArmed;
    private int _flow;
    private bool _entering;
    private bool _gameEntered;

    /// <summary>The game server typed into the debug form; empty otherwise.</summary>
    public static string serverAddress
    {
        get => Volatile.Read(ref s_serverAddress);
        set => Volatile.Write(ref s_serverAddress, value ?? "");
    }

    public Text? textTop { get; private set; }

    public Text? textBottom { get; private set; }

    public Text? textTip { get; private set; }

    /// <summary>The progress bar, range 0 to 100.</summary>
    public Slider? slider { get; private set; }

    /// <summary>Tells the player that the update gave up; hidden at start.</summary>
    public GameObject? TextUpdateError { get; private set; }

    /// <summary>The launcher screen built from <see cref="LauncherTemplate"/>.</summary>
    public GameObject? Launcher { get; private set; }

    /// <summary>The debug form ("debug" on the launcher screen).</summary>
    public GameObject? DebugForm { get; private set; }

    public string? textTop_message => Volatile.Read(ref _textTopMessage);

    public string? textBottom_message => Volatile.Read(ref _textBottomMessage);

    public string? textTip_message => Volatile.Read(ref _textTipMessage);

    public int slider_value => Volatile.Read(ref _sliderValue);

    /// <summary>Set when a download batch is complete.</summary>
    public bool canEnterGame => _canEnterGame;

    /// <summary>World time (unscaled seconds) of the last status report seen by the frame loop.</summary>
    public double lastTime => _lastTime;

    /// <summary>Whether the stall watchdog is armed (a batch is running).</summary>
    public bool WatchdogArmed => _watchdogArmed;

    /// <summary>The current download batch, or null.</summary>
    public TesmoDownLoadFiles? downLoadFiles { get; private set; }

    /// <summary>Number of update checks started.</summary>
    public int tryTimes { get; private set; }

    /// <summary>Whether <see cref="enterGame"/> has run.</summary>
    public bool GameEntered => _gameEntered;

    private static HostRuntime Runtime => HostRuntime.Current ?? throw new InvalidOperationException("the host is not started (HostRuntime.Start)");

    private double Now => World.Time.UnscaledTime;

    protected override void Awake()
    {
        // The engine has no cursor lock; the pointer is always visible and free here.
        Init();
    }

    /// <summary>Prepares the launcher screen and decides how the game starts.</summary>
    public void Init()
    {
        World.DontDestroyOnLoad(facade.AppGameManager);
        World.Time.SleepTimeout = FrameTime.NeverSleep;
        World.Time.TargetFrameRate = AppConst.GameFrameRate;

        try
        {
            ResManager?.Initialize();
        }
        catch (Exception e)
        {
            Log.Error("updateManager  " + e.Message);
        }

        if (!AppConst.UpdateMode)
        {
            // Updating is off: no launcher, no update, even when the scripts fail to start.
            try
            {
                RequireGameManager().Init();
            }
            catch (Exception e)
            {
                Log.Error("updateManager  " + e.Message);
            }

            return;
        }

        LauncherScene.RemoveAllGameObject(World);
        Launcher = LauncherScene.CreatePerfabOnlyResources(World, LauncherTemplate);
        if (Launcher is null)
        {
            StartRoutine(startEnterGameWaitSeconds());
            return;
        }

        if (World.Find("Canvas") is { } canvas)
        {
            Launcher.Transform.SetParent(canvas.Transform, false);
        }

        textTop = LauncherScene.FindChild(Launcher, "TextTop")?.GetComponent<Text>();
        textBottom = LauncherScene.FindChild(Launcher, "TextBottom")?.GetComponent<Text>();
        slider = LauncherScene.FindChild(Launcher, "Slider")?.GetComponent<Slider>();
        textTip = LauncherScene.FindChild(Launcher, "TextTip")?.GetComponent<Text>();
        if (slider is not null)
        {
            slider.MinValue = 0;
            slider.MaxValue = 100;
        }

        DebugForm = LauncherScene.FindChild(Launcher, "debug");
        DebugForm?.SetActive(false);
        TextUpdateError = LauncherScene.FindChild(Launcher, "TextUpdateError");
        TextUpdateError?.SetActive(false);
        Log.Info(Util.DataPath);

        if (!File.Exists(Util.DataPath + MarkerFile))
        {
            ApplyIni(ReadIni());
            DebugForm?.SetActive(false);
            CheckExtractResource();
            return;
        }

        ShowDebugForm();
    }

    /// <summary>
    /// Applies the package settings line: six or more fields joined by "-" (host, game id, must-bundle,
    /// frame-rate overlay, byte mode, bundle mode). With five fields or fewer nothing changes.
    /// </summary>
    public static void ApplyIni(string text)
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
        SetServer(fields[0], fields[1]);
    }

    /// <summary>Points both update URLs at the host (given with or without "http://") and the game id.</summary>
    public static void SetServer(string host, string gameId)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(gameId);
        if (!host.StartsWith("http", StringComparison.Ordinal))
        {
            host = "http://" + host;
        }

        AppConst.FileListUrl = host + "/update/getMd5List?gameId=" + gameId + "&time=" + GetTimeStamp();
        AppConst.DownFileUrl = host + "/update/downFile/-_-" + gameId + "-_-";
    }

    /// <summary>Chooses the next step: the update check once extracted (or in the editor), else first-run extraction.</summary>
    public void CheckExtractResource()
    {
        var dataPath = Util.DataPath;
        var extracted = Directory.Exists(dataPath) && File.Exists(dataPath + FilesManifest);
        if (Runtime.Application.IsEditor || extracted)
        {
            StartRoutine(OnUpdateResource());
            return;
        }

        StartRoutine(OnExtractResource());
    }

    /// <summary>Seconds since 1970-01-01 UTC, rounded to the nearest second.</summary>
    public static string GetTimeStamp() =>
        Math.Round((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture);

    public void showMessage(string text) => Volatile.Write(ref _textBottomMessage, text);

    public void showTop(string text) => Volatile.Write(ref _textTopMessage, text);

    public void showTip(string text) => Volatile.Write(ref _textTipMessage, text);

    /// <summary>First-run extraction of the packaged files, then the update check.</summary>
    public IEnumerator OnExtractResource() => ExtractRoutine(++_flow);

    /// <summary>The check against the server's list, then the downloads or entering the game.</summary>
    public IEnumerator OnUpdateResource() => CheckRoutine(++_flow);

    /// <summary>Waits one second, enters the game and removes this manager.</summary>
    public IEnumerator startEnterGameWaitSeconds()
    {
        yield return new WaitForSeconds(1);
        enterGame();
        if (facade.GetManager<UpdateManager>(ManagerName.Update) == this)
        {
            facade.RemoveManager(ManagerName.Update);
        }
        else
        {
            World.Destroy(this);
        }
    }

    /// <summary>Initialises the bundles, clears the scene and starts the scripts; ends the update flow.</summary>
    public void enterGame()
    {
        _watchdogArmed = false;
        _flow++;
        if (_gameEntered)
        {
            return;
        }

        _gameEntered = true;
        downLoadFiles?.removeListener();
        ResManager?.Initialize();
        LauncherScene.RemoveAllGameObject(World);
        RequireGameManager().Init();
    }

    /// <summary>The batch downloader's status callback; runs on background threads and only stores values.</summary>
    public void downStatus(int max, int process, string message, long mostLength, long currentLength)
    {
        Interlocked.Increment(ref _reports);
        if (process == max)
        {
            showTop("更新完成,正在进入游戏。");
        }

        showMessage("共 " + Megabytes(mostLength) + "M，已下载 " + Megabytes(currentLength) + "M 文件：" + process + "/" + max);
        Volatile.Write(ref _sliderValue, mostLength == 0 ? 0 : (int)(currentLength * 100 / mostLength));

        // Raised last: the frame that sees it must also see the final texts and bar.
        if (process == max)
        {
            _canEnterGame = true;
        }
    }

    /// <summary>A byte count in MB with two decimals, computed in single precision.</summary>
    public static string Megabytes(long bytes) => (bytes / 1024f / 1024f).ToString("#0.00", CultureInfo.InvariantCulture);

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
    public static Dictionary<string, string[]> getAllLocalFileMap(string folderPath)
    {
        ArgumentNullException.ThrowIfNull(folderPath);
        var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var file in GetAllFilesInDir(folderPath))
        {
            var relative = file.Replace(folderPath, "", StringComparison.Ordinal);
            var size = new FileInfo(file).Length.ToString(CultureInfo.InvariantCulture);
            var md5 = Util.md5file(file);
            // One line per file on a hot path: the writer's stack would tell nothing here.
            Log.Write(LogType.Log, file + "----" + md5, string.Empty);
            map[relative] = [size, md5];
        }

        return map;
    }

    protected override void Update()
    {
        var now = Now;
        var reports = Volatile.Read(ref _reports);
        if (reports != _seenReports)
        {
            _seenReports = reports;
            _lastTime = now;
        }

        if (_watchdogArmed && now - _lastTime > StallSeconds)
        {
            _lastTime = now;
            Log.Warning("no download progress for " + StallSeconds + " s: checking again");
            StartRoutine(OnUpdateResource());
        }

        CopyText(textTop, textTop_message);
        CopyText(textBottom, textBottom_message);
        CopyText(textTip, textTip_message);
        if (slider is not null && EngineObject.IsAlive(slider))
        {
            slider.Value = slider_value;
        }

        if (_canEnterGame)
        {
            _canEnterGame = false;
            if (!_entering)
            {
                _entering = true;
                StartRoutine(startEnterGameWaitSeconds());
            }
        }
    }

    private static void CopyText(Text? control, string? message)
    {
        if (control is not null && message is not null && EngineObject.IsAlive(control))
        {
            control.Content = message;
        }
    }

    private GameManager RequireGameManager() =>
        facade.GetManager<GameManager>(ManagerName.Game) ?? throw new InvalidOperationException("cannot enter the game: no GameManager");

    private string ReadIni()
    {
        var app = Runtime.Application;
        var path = Util.AppContentPath() + IniFile;
        if (app.Platform == PlatformKind.Android)
        {
            using var fetch = Runtime.Fetcher.Get(path);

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

    private void ShowDebugForm()
    {
        DebugForm?.SetActive(true);
        if (textTop is not null)
        {
            textTop.Content = "等待输入热更新地址";
        }

        var settings = Runtime.Settings;
        SetInput("InputFieldGameId", settings.GetString(KeyGameId, DefaultGameId));
        SetInput("InputFieldIp", settings.GetString(KeyIp, DefaultDebugAddress));
        SetInput("InputFieldGameServer", settings.GetString(KeyGameServer, DefaultDebugAddress));
        if (DebugToggle("Toggle") is { } toggle)
        {
            toggle.IsOn = settings.GetString(KeyAssetsBundle, "true") == "true";
        }

        var start = LauncherScene.FindChild(DebugForm, "btnStart");
        if (start?.GetComponent<Button>() is { } button)
        {
            button.OnClick.AddListener(OnStartButton);
        }
        else if (start is not null)
        {
            start.AddComponent<LauncherClick>().Clicked = OnStartButton;
        }
    }

    /// <summary>The debug form's start button: stores the typed values, applies them and runs the update.</summary>
    public void OnStartButton()
    {
        var gameId = DebugInput("InputFieldGameId")?.Text ?? "";
        var ip = DebugInput("InputFieldIp")?.Text ?? "";
        var gameServer = DebugInput("InputFieldGameServer")?.Text ?? "";
        var bundlesOnly = DebugToggle("Toggle")?.IsOn ?? false;
        var settings = Runtime.Settings;
        settings.SetString(KeyGameId, gameId);
        settings.SetString(KeyIp, ip);
        settings.SetString(KeyGameServer, gameServer);
        settings.SetString(KeyAssetsBundle, bundlesOnly ? "true" : "false");

        AppConst.MustBundleMode = bundlesOnly;
        AppConst.LuaByteMode = DebugToggle("ToggleLuaByte")?.IsOn ?? false;
        AppConst.LuaBundleMode = DebugToggle("ToggleLuaBundle")?.IsOn ?? false;
        if (LuaManager?.loader is { } loader)
        {
            loader.BundleMode = AppConst.LuaBundleMode;
        }

        serverAddress = gameServer;
        SetServer(ip, gameId);
        CheckExtractResource();
    }

    private InputField? DebugInput(string name) => LauncherScene.FindChild(DebugForm, name)?.GetComponent<InputField>();

    private Toggle? DebugToggle(string name) => LauncherScene.FindChild(DebugForm, name)?.GetComponent<Toggle>();

    private void SetInput(string name, string value)
    {
        if (DebugInput(name) is { } input)
        {
            input.Text = value;
        }
    }

    private IEnumerator ExtractRoutine(int flow)
    {
        var dataPath = Util.DataPath;
        var content = Util.AppContentPath();
        var android = Runtime.Application.Platform == PlatformKind.Android;
        if (!android && SameFolder(dataPath, content))
        {
            // The packaged files are the data folder itself: deleting it would destroy them.
            Log.Warning("the data folder is the package's content folder: nothing to extract");
            StartRoutine(OnUpdateResource());
            yield break;
        }

        if (Directory.Exists(dataPath))
        {
            Directory.Delete(dataPath, recursive: true);
        }

        Directory.CreateDirectory(dataPath);
        var manifestUrl = android ? content + FilesManifest : FileUrl(content + FilesManifest);
        var manifestFetch = Runtime.Fetcher.Get(manifestUrl);
        if (manifestFetch.IsDone && manifestFetch.Error is not null)
        {
            Log.Warning("no packaged " + FilesManifest + ": " + manifestFetch.Error);
            manifestFetch.Dispose();
            StartRoutine(OnUpdateResource());
            yield break;
        }

        showTop("正在解压资源，解压过程不消耗流量");
        showMessage("正在解包文件:>" + FilesManifest);
        Log.Info(manifestUrl);
        Log.Info(dataPath + FilesManifest);

        // Copied under another name and put in place last: "files.txt" in the data folder means
        // every file was extracted, so an interrupted extraction runs again.
        var pending = dataPath + FilesManifest + ".extracting";
        if (android)
        {
            yield return new WaitUntil(() => manifestFetch.IsDone);
            if (flow != _flow)
            {
                manifestFetch.Dispose();
                yield break;
            }

            var bytes = manifestFetch.Error is null ? manifestFetch.Bytes : null;
            manifestFetch.Dispose();
            if (bytes is null)
            {
                Log.Warning("cannot read the packaged " + FilesManifest + ": checking for updates instead");
                StartRoutine(OnUpdateResource());
                yield break;
            }

            File.WriteAllBytes(pending, bytes);
            yield return null;
        }
        else
        {
            manifestFetch.Dispose();
            File.WriteAllBytes(pending, []);
            if (File.Exists(content + FilesManifest))
            {
                File.Copy(content + FilesManifest, pending, overwrite: true);
            }
        }

        yield return WaitForEndOfFrame.Instance;
        var lines = File.ReadAllLines(pending);
        var count = 0;
        foreach (var line in lines)
        {
            if (flow != _flow)
            {
                yield break;
            }

            var path = line.Split('|')[0];
            count++;
            var destination = DataFolderPath.Resolve(dataPath, path);
            if (destination is null)
            {
                if (path.Length > 0)
                {
                    Log.Warning("packaged file outside the data folder skipped: " + path);
                }
            }
            else
            {
                showMessage("正在解包文件:>" + path);
                Log.Info("正在解包文件:>" + content + path);
                Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
                if (android)
                {
                    var fetch = Runtime.Fetcher.Get(content + path);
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

            Volatile.Write(ref _sliderValue, count * 100 / lines.Length);
            yield return WaitForEndOfFrame.Instance;
        }

        if (flow != _flow)
        {
            yield break;
        }

        File.Move(pending, dataPath + FilesManifest, overwrite: true);
        showMessage("解包成功，检查资源更新");
        yield return new WaitForSeconds(0.1);
        if (flow == _flow)
        {
            StartRoutine(OnUpdateResource());
        }
    }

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

    private IEnumerator CheckRoutine(int flow)
    {
        downLoadFiles?.removeListener();
        _watchdogArmed = false;
        tryTimes++;
        showTop("正在检查资源更新");
        Log.Warning("LoadUpdate---->>>" + AppConst.FileListUrl);
        var dataPath = Util.DataPath;
        Directory.CreateDirectory(dataPath);
        if (!(Util.NetAvailable || IsLoopback(AppConst.FileListUrl)) || tryTimes > MaxTries)
        {
            TextUpdateError?.SetActive(true);
            enterGame();
            yield break;
        }

        Dictionary<string, string[]> map;
        try
        {
            PartialFile.Sweep(dataPath);
            map = getAllLocalFileMap(dataPath);
        }
        catch (Exception e)
        {
            // An unreadable local file: try again like a missing list.
            Log.Error(e.Message + "\n" + e.StackTrace);
            Log.Info("获取热更新文件列表失败,正在重试");
            StartRoutine(OnUpdateResource());
            yield break;
        }

        var fetch = Runtime.Fetcher.Get(AppConst.FileListUrl);
        var timer = 0d;
        while (!fetch.IsDone)
        {
            timer += World.Time.DeltaTime;
            if (timer > ListTimeoutSeconds)
            {
                break;
            }

            yield return null;
            if (flow != _flow)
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
            StartRoutine(OnUpdateResource());
            yield break;
        }

        if (!CompareAndDownload(text, map, dataPath))
        {
            StartRoutine(OnUpdateResource());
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
                showTop("检查完毕，快乐的游戏吧！");
                enterGame();
                return true;
            }

            showTop("正在下载新的游戏资源，请稍候");
            var batch = new TesmoDownLoadFiles();
            batch.downloadStatus += downStatus;
            downLoadFiles = batch;

            // Watched from the start: a batch that never reports is as stalled as one that stops.
            _lastTime = Now;
            _watchdogArmed = true;
            batch.BeginDownload(urls, files, sizes, md5s);
            return true;
        }
        catch (Exception e)
        {
            _watchdogArmed = false;
            Log.Error(e.Message + "\n" + e.StackTrace);
            showTop("出现错误，正在重试！");
            return false;
        }
    }

    /// <summary>A JSON string's text between its quotes, escapes left as written; other values as written.</summary>
    private static string RawText(JsonElement value)
    {
        var raw = value.GetRawText();
        return value.ValueKind == JsonValueKind.String ? raw[1..^1] : raw;
    }

    /// <summary>
    /// Whether the URL names this machine: such a server answers whatever the platform says about
    /// the network (a local run of the demo on a machine that is offline).
    /// </summary>
    public static bool IsLoopback(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return false;
        }

        return uri.IsLoopback || (System.Net.IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && System.Net.IPAddress.IsLoopback(address));
    }

    private static bool SameFolder(string a, string b) =>
        !a.Contains("://", StringComparison.Ordinal) && !b.Contains("://", StringComparison.Ordinal)
        && string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.Ordinal);

    private static string FileUrl(string path) => path.StartsWith('/') ? "file://" + path : path;

    /// <summary>Clears the game server address (test isolation).</summary>
    internal static void ResetShared() => s_serverAddress = "";
}
