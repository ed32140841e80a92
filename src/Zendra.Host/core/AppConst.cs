namespace Zendra.Host.Core;

/// <summary>
/// The host's configuration: fixed constants, and run-time settings that the launcher and the
/// scripts may change. Everything is static; scripts may still create an instance (it carries nothing).
/// </summary>
public sealed class AppConst
{
    public const bool DebugMode = true;
    public const bool ExampleMode = true;

    /// <summary>Default timer interval, in seconds.</summary>
    public const int TimerInterval = 1;

    public const int GameFrameRate = 60;

    /// <summary>Lower-cased, it names the per-user data folder.</summary>
    public const string AppName = "Zendra";

    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = "Zendra_";

    /// <summary>Extension of resource bundles.</summary>
    public const string ExtName = ".resb";

    /// <summary>Name of the package's asset folder.</summary>
    public const string AssetDir = "StreamingAssets";

    /// <summary>The update server used when nothing overrides it (a server on the local network).</summary>
    public const string DefaultServerHost = "http://127.0.0.1:8080/";

    public const string DefaultGameId = "14";

    /// <summary>
    /// The word mixed into the mask of scrambled scripts. The packing tool uses the same default;
    /// a game that changes it must pack with the same word.
    /// </summary>
    public const string DefaultScriptMaskWord = "zdrLuaX";

    static AppConst() => ResetShared();

    public static bool showFPS { get; set; }

    /// <summary>When false the update flow and launcher are skipped and the game starts at once.</summary>
    public static bool UpdateMode { get; set; }

    public static bool LuaByteMode { get; set; }

    /// <summary>Scripts come from the script bundle instead of loose files (taken over by the script reader when it is created).</summary>
    public static bool LuaBundleMode { get; set; }

    /// <summary>Assets only from resource bundles.</summary>
    public static bool MustBundleMode { get; set; }

    /// <summary>The update server's base URL, ending in "/". Changing it does not recompute the two URLs below.</summary>
    public static string ServerHost { get; set; } = DefaultServerHost;

    public static string gameId { get; set; } = DefaultGameId;

    /// <summary>The server's file list.</summary>
    public static string FileListUrl { get; set; } = "";

    /// <summary>Prefix of every file download.</summary>
    public static string DownFileUrl { get; set; } = "";

    public static string UserId { get; set; } = "";

    /// <summary>Port used when a connection is requested without arguments.</summary>
    public static int SocketPort { get; set; }

    /// <summary>Host used when a connection is requested without arguments.</summary>
    public static string SocketAddress { get; set; } = "";

    /// <summary>The 7-character word of the script mask (shared with the packing tool).</summary>
    public static string ScriptMaskWord { get; set; } = DefaultScriptMaskWord;

    /// <summary>The longest incoming frame body accepted; a longer announced length is a protocol error that ends the connection.</summary>
    public static int MaxFrameLength { get; set; }

    /// <summary>At most this many socket events reach the scripts in one frame; the rest wait for the next.</summary>
    public static int SocketDispatchCount { get; set; }

    /// <summary>A frame's socket dispatch stops once it has run this long (at least one event is always handed on).</summary>
    public static double SocketDispatchMilliseconds { get; set; }

    /// <summary>Queued socket events at which the connection stops reading until the frame loop has taken half of them.</summary>
    public static int SocketQueueLimit { get; set; }

    /// <summary>Update downloads in flight at the same time.</summary>
    public static int UpdateTransfers { get; set; }

    /// <summary>How often one update file is tried again within a run after it failed.</summary>
    public static int UpdateFileRetries { get; set; }

    /// <summary>Root of the development-time script folders: the install data folder + "/Zendra".</summary>
    public static string FrameworkRoot => HostRuntime.RequireApplication().DataPath + "/Zendra";

    /// <summary>Puts every run-time setting back to its initial value, in declaration order.</summary>
    internal static void ResetShared()
    {
        showFPS = false;
        UpdateMode = true;
        LuaByteMode = false;
        LuaBundleMode = false;
        MustBundleMode = false;
        ServerHost = DefaultServerHost;
        gameId = DefaultGameId;
        FileListUrl = ServerHost + "update/getMd5List?gameId=" + gameId;
        DownFileUrl = ServerHost + "update/downFile/-_-" + gameId + "-_-";
        UserId = "";
        SocketPort = 0;
        SocketAddress = "";
        ScriptMaskWord = DefaultScriptMaskWord;
        MaxFrameLength = 16 * 1024 * 1024;
        SocketDispatchCount = 10_000;
        SocketDispatchMilliseconds = 50;
        SocketQueueLimit = 50_000;
        UpdateTransfers = 8;
        UpdateFileRetries = 3;
    }
}
