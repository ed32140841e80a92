/*
 * Checks the host classes from the script side: which names exist, what can be read or written,
 * how arguments are matched and how failures are reported. Tests create a HostFixture first and
 * then call Vm, which adds a LuaManager and returns its Lua state. Chunks return their findings as
 * a list, so the assertions depend on the order of the expressions in the return statement. Errors
 * expected from a binding are caught with pcall and come back as ordinary values.
 */
using Xunit;
using Zendra.Host.Core;
using Zendra.Host.Diag;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Script;

/// <summary>What the scripts see of the backbone's classes, through the real VM.</summary>
[Collection(HostCollection.Name)]
public sealed class HostBindingsTests
{
    /// <summary>
    /// Turns a class and a space-separated list of names into one case per name, so a missing
    /// member is reported on its own. Use single spaces: two in a row would add an empty name.
    /// </summary>
    public static TheoryData<string, string> VisibleNames
    {
        get
        {
            var data = new TheoryData<string, string>();
            void Add(string cls, string names)
            {
                foreach (var name in names.Split(' '))
                {
                    data.Add(cls, name);
                }
            }

            Add("Zendra.Util", "Int Float Long Random Uid GetTime Child Peer md5 md5file ClearChild ClearMemory GetRelativePath GetFileText AppContentPath Log LogWarning LogError CheckRuntimeFile CallMethod CheckEnvironment DataPath NetAvailable IsWifi New");
            Add("Zendra.AppConst", "showFPS UpdateMode LuaByteMode LuaBundleMode MustBundleMode AppName LuaTempDir AppPrefix ExtName AssetDir ServerHost gameId FileListUrl DownFileUrl UserId SocketPort SocketAddress FrameworkRoot New");
            Add("Zendra.LuaHelper", "GetType GetPanelManager GetResManager GetNetManager GetSoundManager GetGameManager GetThreadManager GetHttpManager GetLuaManager GetLuaCallManager OnCallLuaFunc OnJsonCallFunc");
            Add("Zendra.LuaBehaviour", "AddClick RemoveClick ClearClick LuaFucBack");
            Add("Zendra.GameManager", "Init OnResourceInited TickToMilliSec");
            Add("Zendra.LuaManager", "InitStart StopAllCo DoFile CallFunction LuaGC Close");
            Add("Zendra.LogFileManager", "addLog Log");
            Add("View", "OnMessage");
            Add("Zendra.SoundManager", "LoadAudioClip SetVolume CanPlayBackSound SetCanPlayBackSound PlayBacksound PlayEffect CanPlaySoundEffect SetCanPlayEffect Play");
            Add("Zendra.TimerManager", "StartTimer StopTimer AddTimerEvent RemoveTimerEvent StopTimerEvent ResumeTimerEvent");
            Add("Zendra.TweenValue", "StartTween setA ValueChange");
            Add("Zendra.PageView", "AddGameObject RemoveAllChild ReLoadData OnBeginDrag OnDrag OnEndDrag setPage Update PageChangeCallBack");
            Add("Zendra.TesmoAndroidBackButton", "BackEvent");
            Add("Zendra.Snake", "twoPointLength changePointListToLineList getViewListByLineKind1 rectWithRect New");
            Add("Joy", "onClickBg onUp OnClick simpleEvent OnDragType JoyMove");
            Add("MovingJoystick", "New");
            Add("Debugger", "Log LogWarning LogError");
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(VisibleNames))]
    public void Each_name_is_there_under_its_exact_spelling(string cls, string name)
    {
        using var host = new HostFixture();
        var lua = Vm();

        // Comparing with nil lets a member whose value is false pass, as a plain truth test would
        // not. If the class itself is missing, indexing it raises a Lua error and the case fails
        // as well.
        Assert.Equal(true, lua.DoString($"return {cls}.{name} ~= nil")[0]);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Scripts_read_and_write_settings_and_only_read_the_constants(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var lua = Vm();

        // The FileListUrl is read before and after ServerHost changes, to show that it does not
        // follow the new host. The final pcall stands last in the list, so it expands to its flag
        // at index 7 and the error text after it.
        var results = lua.DoString("""
            local C = Zendra.AppConst
            local before = C.FileListUrl
            C.ServerHost = 'http://other/'
            C.showFPS = true
            local ok, err = pcall(function() C.FrameworkRoot = 'x' end)
            return before == C.FileListUrl, C.ServerHost, C.ExtName, ok, err, C.DebugMode, C.GameFrameRate, pcall(function() C.TimerInterval = 5 end)
            """);

        Assert.Equal(true, results[0]);
        // Read from the C# side, which proves that the script's assignment reached the host's
        // setting and not just a Lua table.
        Assert.Equal("http://other/", AppConst.ServerHost);
        Assert.True(AppConst.showFPS);
        Assert.Equal(".resb", results[2]);
        Assert.Equal(false, results[3]);
        Assert.Contains("Zendra.AppConst.FrameworkRoot is read-only", (string)results[4]!, StringComparison.Ordinal);
        Assert.Equal(true, results[5]);
        Assert.Equal(60.0, results[6]);
        Assert.Equal(false, results[7]);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Util_from_scripts(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var lua = Vm();
        // Defines a global table for CallMethod to find by name. Twice returns two values, but the
        // chunk below keeps only the first.
        lua.DoString("Game = { Twice = function(a) return a * 2, 'ok' end }");

        // Random with the whole bounds 1 and 2 must give 1, so the upper bound is left out, while
        // fractional bounds must give a fraction within them. CallMethod on a function that does
        // not exist gives nil rather than an error. Calling md5 with two numbers fits none of its
        // signatures, and pcall catches the resulting error.
        var results = lua.DoString("""
            local U = Zendra.Util
            local r1 = U.Random(1, 2)
            local r2 = U.Random(0.25, 0.5)
            local a = U.CallMethod('Game', 'Twice', 21)
            local b = U.CallMethod('Game', 'Missing') == nil and 'ok' or 'called'
            local ok, err = pcall(U.md5, 12, 13)
            return r1, r2 >= 0.25 and r2 <= 0.5 and r2 ~= math.floor(r2) or r2 == 0.5, a, b, U.md5(''), U.Uid('a_b'), ok, err, U.Int(2.4), U.DataPath
            """);

        Assert.Equal(1.0, results[0]);
        Assert.Equal(true, results[1]);
        Assert.Equal(42.0, results[2]);
        Assert.Equal("ok", results[3]);
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", results[4]);
        // Uid keeps what follows the underscore: 'a_b' becomes b.
        Assert.Equal("b", results[5]);
        Assert.Equal(false, results[6]);
        Assert.Contains("invalid arguments to method: Zendra.Util.md5", (string)results[7]!, StringComparison.Ordinal);
        Assert.Equal(2.0, results[8]);
        Assert.Equal(Util.DataPath, results[9]);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void LuaHelper_calls_back_and_logs_the_sizes(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        using var log = new LogRecorder();
        var lua = Vm();

        // In this raw C# string the escape \0 is left for Lua, which makes it a zero byte. The
        // last OnJsonCallFunc call passes no callback and must still be accepted.
        var results = lua.DoString("""
            local H = Zendra.LuaHelper
            local got = {}
            H.OnCallLuaFunc('a\0b', function(bytes) got.bytes = bytes end)
            H.OnJsonCallFunc('{"k":1}', function(text) got.text = text end)
            H.OnJsonCallFunc('none')
            return got.bytes, got.text, H.GetLuaManager() ~= nil, H.GetGameManager() == nil, tostring(H.GetType('LuaBehaviour'))
            """);

        Assert.Equal("a\0b", results[0]);
        Assert.Equal("{\"k\":1}", results[1]);
        Assert.Equal(true, results[2]);
        Assert.Equal(true, results[3]);
        // The short name LuaBehaviour resolves to the full host type.
        Assert.Equal(typeof(LuaBehaviour).ToString(), results[4]);
        // A length of 3 for a, zero byte, b shows that the string is not cut at the zero. The JSON
        // text counts 7 characters and none counts 4.
        Assert.Contains("OnCallLuaFunc length:>>3", log.Messages);
        Assert.Contains("OnJsonCallback data:>>{\"k\":1} lenght:>>7", log.Messages);
        Assert.Contains("OnJsonCallback data:>>none lenght:>>4", log.Messages);
    }

    [Fact]
    public void LogFileManager_from_scripts_needs_a_value_in_every_position()
    {
        using var host = new HostFixture();
        var lua = Vm();

        // The nil sits in the middle, between two valid values, so the call has three arguments
        // and is refused for the empty position, not for a short list.
        var results = lua.DoString("""
            Zendra.LogFileManager.Log('a', 'b', 3)
            return pcall(Zendra.LogFileManager.Log, 'a', nil, 'c')
            """);

        // Values are joined with a comma and a space, and the Lua number 3 is written without
        // decimals. The refused call has added no line.
        Assert.Equal(["a, b, 3"], LogFileManager.mLines);
        Assert.Equal(false, results[0]);
    }

    [Fact]
    public void Scripts_create_objects_that_carry_script_driven_views()
    {
        using var host = new HostFixture();
        var lua = Vm();
        lua.Start();

        // Hero.Awake has to be defined before AddComponent: no frame is stepped in this test, so
        // the callback runs while the component is being added. It is found through the object's
        // name, which matches the table's. The last line compares two separate lookups of the same
        // object, which must be equal in Lua.
        lua.DoString("""
            Hero = {}
            function Hero.Awake(go) Hero.name = go.name end
            local go = GameObject.New('Hero')
            go:AddComponent(Zendra.LuaHelper.GetType('LuaBehaviour'))
            Hero.found = GameObject.Find('Hero') == go
            """);

        Assert.Equal("Hero", lua.GetGlobal("Hero.name"));
        Assert.Equal(true, lua.GetGlobal("Hero.found"));
        Assert.NotNull(host.World.Find("Hero")!.GetComponent<LuaBehaviour>());
    }

    /// <summary>
    /// Adds the LuaManager and returns its VM without calling Start; a test that needs the started
    /// state does that itself. A HostFixture must exist before the call.
    /// </summary>
    private static LuaState Vm() => AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
}
