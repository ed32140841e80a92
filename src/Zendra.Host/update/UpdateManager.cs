using System.Collections;
using System.Globalization;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.Routines;
using Zendra.Engine.Scene;
using Zendra.Engine.UI;
using Zendra.Host.Core;
using Zendra.Host.UI.Toolkit;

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
    public const string IniFile = PackageSettings.IniFile;
    public const string MarkerFile = "tesmo";

    public const string KeyGameId = LauncherForm.KeyGameId;
    public const string KeyIp = LauncherForm.KeyIp;
    public const string KeyGameServer = LauncherForm.KeyGameServer;
    public const string KeyAssetsBundle = LauncherForm.KeyAssetsBundle;

    /// <summary>The debug form's default game id.</summary>
    public const string DefaultGameId = LauncherForm.DefaultGameId;

    /// <summary>The debug form's default update server and game server (a server on the local network).</summary>
    public const string DefaultDebugAddress = LauncherForm.DefaultDebugAddress;

    /// <summary>Silence of a running batch after which the check starts again.</summary>
    public const double StallSeconds = 10;

    /// <summary>How long the check waits for the server's list.</summary>
    public const double ListTimeoutSeconds = 10;

    /// <summary>Checks after which the game is entered with what the data folder holds.</summary>
    public const int MaxTries = 4;

    /// <summary>How long the update-error line stays on the launcher before the game is entered.</summary>
    public const double ErrorDisplaySeconds = 3;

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
    private LauncherForm? _form;
    private StagedBatch? _batch;
    private bool _givingUp;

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
            Log.Error("updateManager  " + e.Message, e);
        }

        if (!AppConst.UpdateMode)
        {
            // Updating is off: no launcher, no update. When the scripts fail to start, the error is
            // logged and the launcher goes on, so the player sees a screen and the update can repair them.
            try
            {
                RequireGameManager().Init();
                return;
            }
            catch (Exception e)
            {
                Log.Error("updateManager  " + e.Message, e);
            }
        }

        TesmoBehaviour.RemoveAllGameObject();
        Launcher = TesmoBehaviour.CreatePerfabOnlyResources(LauncherTemplate);
        if (Launcher is null)
        {
            Log.Warning($"update skipped: the game has no launcher template ({LauncherTemplate}); it starts with the files it has");
            StartRoutine(startEnterGameWaitSeconds());
            return;
        }

        if (World.Find("Canvas") is { } canvas)
        {
            Launcher.Transform.SetParent(canvas.Transform, false);
        }

        textTop = TesmoBehaviour.FindChild(Launcher, "TextTop")?.GetComponent<Text>();
        textBottom = TesmoBehaviour.FindChild(Launcher, "TextBottom")?.GetComponent<Text>();
        slider = TesmoBehaviour.FindChild(Launcher, "Slider")?.GetComponent<Slider>();
        textTip = TesmoBehaviour.FindChild(Launcher, "TextTip")?.GetComponent<Text>();
        if (slider is not null)
        {
            slider.MinValue = 0;
            slider.MaxValue = 100;
        }

        DebugForm = TesmoBehaviour.FindChild(Launcher, "debug");
        DebugForm?.SetActive(false);
        TextUpdateError = TesmoBehaviour.FindChild(Launcher, "TextUpdateError");
        TextUpdateError?.SetActive(false);
        Log.Info(Util.DataPath);

        if (!File.Exists(Util.DataPath + MarkerFile))
        {
            ApplyIni(PackageSettings.Read(Runtime));
            DebugForm?.SetActive(false);
            CheckExtractResource();
            return;
        }

        _form = new LauncherForm(DebugForm, Runtime.Settings, () => LuaManager?.loader, CheckExtractResource);
        _form.Show(textTop);
    }

    /// <summary>
    /// Applies the package settings line: six or more fields joined by "-" (host, game id, must-bundle,
    /// frame-rate overlay, byte mode, bundle mode). With five fields or fewer nothing changes.
    /// </summary>
    public static void ApplyIni(string text) => PackageSettings.Apply(text);

    /// <summary>Points both update URLs at the host (given with or without "http://") and the game id.</summary>
    public static void SetServer(string host, string gameId) => UpdateUrls.SetServer(host, gameId);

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
    public static string GetTimeStamp() => UpdateUrls.GetTimeStamp();

    public void showMessage(string text) => Volatile.Write(ref _textBottomMessage, text);

    public void showTop(string text) => Volatile.Write(ref _textTopMessage, text);

    public void showTip(string text) => Volatile.Write(ref _textTipMessage, text);

    /// <summary>First-run extraction of the packaged files, then the update check.</summary>
    public IEnumerator OnExtractResource() => new ResourceExtraction(this, Runtime).Run(++_flow);

    /// <summary>The check against the server's list, then the downloads or entering the game.</summary>
    public IEnumerator OnUpdateResource() => new UpdateCheck(this, Runtime, World).Run(++_flow);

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
        downLoadFiles?.Cancel();
        ResManager?.Initialize();
        TesmoBehaviour.RemoveAllGameObject();
        RequireGameManager().Init();
    }

    /// <summary>The batch downloader's status callback; runs on background threads and only stores values.</summary>
    public void downStatus(int max, int process, string message, long mostLength, long currentLength)
    {
        ShowProgress(max, process, mostLength, currentLength);
        if (process == max)
        {
            showTop("更新完成,正在进入游戏。");

            // Raised last: the frame that sees it must also see the final texts and bar.
            _canEnterGame = true;
        }
    }

    private void ShowProgress(int max, int process, long mostLength, long currentLength)
    {
        Interlocked.Increment(ref _reports);
        showMessage("共 " + Megabytes(mostLength) + "M，已下载 " + Megabytes(currentLength) + "M 文件：" + process + "/" + max);
        Volatile.Write(ref _sliderValue, mostLength == 0 ? 0 : (int)(currentLength * 100 / mostLength));
    }

    /// <summary>A byte count in MB with two decimals, computed in single precision.</summary>
    public static string Megabytes(long bytes) => (bytes / 1024f / 1024f).ToString("#0.00", CultureInfo.InvariantCulture);

    /// <summary>Every file under the folder: a folder's own files first, then each sub-folder's, depth first.</summary>
    public static List<string> GetAllFilesInDir(string folder) => LocalFileMap.GetAllFilesInDir(folder);

    /// <summary>Appends the folder's files (without ".meta" files), then recurses into its sub-folders.</summary>
    public static void GetAllDirList(string folder, List<string> list) => LocalFileMap.GetAllDirList(folder, list);

    /// <summary>Relative path → [size in bytes, MD5] of every file under the folder; an unreadable file fails the whole map.</summary>
    public static Dictionary<string, string[]> getAllLocalFileMap(string folderPath) => LocalFileMap.Build(folderPath);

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

        if (_batch is { } batch)
        {
            StepBatch(batch, now);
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

    /// <summary>The debug form's start button: stores the typed values, applies them and runs the update.</summary>
    public void OnStartButton() => _form?.OnStartButton();

    /// <summary>
    /// Whether the URL names this machine: such a server answers whatever the platform says about
    /// the network (a local run of the demo on a machine that is offline).
    /// </summary>
    public static bool IsLoopback(string url) => UpdateUrls.IsLoopback(url);

    internal bool IsFlow(int flow) => flow == _flow;

    internal void SetSlider(int value) => Volatile.Write(ref _sliderValue, value);

    internal void StartCheck() => StartRoutine(OnUpdateResource());

    internal int NextTry() => ++tryTimes;

    /// <summary>Called with each file's relative path just before it is put in place (tests kill the install here).</summary>
    internal Action<string>? InstallHook { get; set; }

    internal StagingArea Staging(string dataPath) => new(dataPath) { BeforeMove = path => InstallHook?.Invoke(path) };

    /// <summary>Gives up the running batch (if any): its transfers stop and nothing of it is counted or put in place.</summary>
    internal void DropBatch()
    {
        _batch?.Cancel();
        _batch = null;
        _watchdogArmed = false;
    }

    /// <summary>
    /// Shows the update-error line, leaves it up for <see cref="ErrorDisplaySeconds"/> so it can be
    /// read, and enters the game with what the data folder holds.
    /// </summary>
    internal void GiveUp()
    {
        DropBatch();
        _flow++;
        TextUpdateError?.SetActive(true);
        if (!_givingUp)
        {
            _givingUp = true;
            StartRoutine(EnterAfterError());
        }
    }

    private IEnumerator EnterAfterError()
    {
        yield return new WaitForSeconds(ErrorDisplaySeconds);
        enterGame();
    }

    /// <summary>
    /// Downloads what is missing of the changed files into the staging folder; once every changed
    /// file is there and verified, the frame loop puts them all in place.
    /// </summary>
    internal void BeginBatch(List<UpdateListEntry> changed, List<UpdateListEntry> missing, StagingArea staging)
    {
        var batch = new StagedBatch(changed, staging, ShowProgress);
        _batch = batch;
        downLoadFiles = batch.Files;

        // Watched from the start: a batch that never reports is as stalled as one that stops.
        _lastTime = Now;
        _watchdogArmed = true;
        batch.Start(missing);
    }

    /// <summary>The running batch's frame: its retries, and once it ends the put-in-place or the give-up.</summary>
    private void StepBatch(StagedBatch batch, double now)
    {
        bool? installed;
        try
        {
            installed = batch.Step(now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Whatever was moved is recorded in the journal: the next start finishes it.
            Log.Error("cannot put the update in place: " + e.Message + "\n" + e.StackTrace);
            GiveUp();
            return;
        }

        if (installed is null)
        {
            return;
        }

        _watchdogArmed = false;
        if (installed == false)
        {
            Log.Error("update incomplete: " + batch.Files.failed + " of " + batch.Files.max + " files failed after their retries; the game starts on the current build");
            GiveUp();
            return;
        }

        showTop("更新完成,正在进入游戏。");
        _canEnterGame = true;
    }

    /// <summary>Clears the game server address (test isolation).</summary>
    internal static void ResetShared() => s_serverAddress = "";
}
