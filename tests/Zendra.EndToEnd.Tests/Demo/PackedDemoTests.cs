using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Xunit;
using Zendra.Desktop;
using Zendra.Engine.Backends;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Rendering;
using Zendra.Engine.Skeleton;
using Zendra.Engine.UI;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Lua;

namespace Zendra.EndToEnd.Tests.Demo;

/// <summary>
/// The demo game as ./run.sh runs it: packed into a package, run by the desktop host headless with
/// the embedded sample game server, frame by frame.
/// </summary>
public sealed class PackedDemoTests : IDisposable
{
    private static readonly TimeSpan s_socketWait = TimeSpan.FromSeconds(10);

    private readonly string _root = Directory.CreateTempSubdirectory("zendra-e2e-demo-").FullName;
    private readonly LogRecorder _log = new();

    public PackedDemoTests()
    {
        Log.ConsoleSink = false;
    }

    public void Dispose()
    {
        _log.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // The host keeps process-wide state (its facade starts up once per process), so this is the
    // assembly's only test that starts the host.
    [Fact]
    public async Task The_scripts_get_the_welcome_decoded_and_a_click_on_the_login_button_sends_the_login()
    {
        var package = DemoPackage.Pack(_root);
        using var session = DesktopSession.Start(
            new DesktopOptions { Target = package, Headless = true, NoUpdate = true, UserDataFolder = Path.Combine(_root, "user") }, []);
        Assert.NotNull(session.GameServer);
        Assert.Equal("127.0.0.1", AppConst.SocketAddress);
        Assert.Equal(session.GameServer!.Endpoint.Port, AppConst.SocketPort);

        session.Step();
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        var connection = await session.GameServer.Server.WaitForSessionAsync(0, s_socketWait);
        StepUntil(session, () => Count(lua, "Network.received") >= 1);

        Assert.Equal(1.0, Value(lua, "Network.received[1].dataType"));
        Assert.Equal("welcome", Value(lua, "Network.received[1].name"));
        Assert.Equal("welcome v1: Welcome to the Zendra demo game server", Value(lua, "Network.received[1].text"));
        Assert.Equal([101.0, 104.0], Events(lua));
        Assert.Contains("welcome v1", Label(session, "Canvas/Server/Messages"), StringComparison.Ordinal);
        Assert.Contains("connected to 127.0.0.1:" + AppConst.SocketPort, Label(session, "Canvas/Server/Status"), StringComparison.Ordinal);
        Assert.Empty(connection.Messages());

        // The login panel came from the "login" bundle with its images; its Start button logs in.
        var panel = session.World.Find("Canvas/GuiCamera/LoginPanel");
        Assert.NotNull(panel);
        Assert.NotNull(panel!.Transform.Find("Coin")!.GameObject.GetComponent<Image>()!.Sprite);
        // The name typed into the script-built input field goes with the login; the toggle reaches the scripts.
        var input = (HeadlessInput)session.World.Backends.Input;
        Click(session, "Canvas/Settings/Name");
        input.PressKey(KeyCode.End);
        session.Step();
        input.ReleaseKey(KeyCode.End);
        input.Type(new string('\b', 10) + "Ada\n");
        session.Step();
        Assert.Equal("Ada", Value(lua, "Network.user"));
        Click(session, "Canvas/Settings/AutoLogin");
        Assert.Equal(true, Value(lua, "Network.autoLogin"));
        Drag(session, "Canvas/Settings/Volume", 0.2f, 0.95f);
        Assert.True((double)Value(lua, "Hud.volume.value")! > 0.9);

        // The demo's own globals leave the engine's in place for a script (or the console) to use.
        Assert.Equal((double)session.World.ScreenWidth, Value(lua, "Screen.width"));
        Assert.Matches(@"^音量 9\d%$", Label(session, "Canvas/Settings/VolumeLabel"));
        Click(session, "Canvas/GuiCamera/LoginPanel/BtnStart");
        await connection.WaitForMessagesAsync(1, s_socketWait);

        var login = connection.Messages()[0];
        Assert.Equal(1, login.Type);
        Assert.Equal("Ada", ReadString(login.Body, 1));
        StepUntil(session, () => Count(lua, "Network.received") >= 2);
        Assert.Equal("loginReply", Value(lua, "Network.received[2].name"));
        Assert.StartsWith("login ok: ", (string)Value(lua, "Network.received[2].text")!, StringComparison.Ordinal);
        Assert.Contains("→ login Ada", Label(session, "Canvas/Server/Messages"), StringComparison.Ordinal);

        // The script-built buttons: a raw text goes out with its end mark and comes back as a chat message.
        Click(session, "Canvas/Server/BtnChat");
        await connection.WaitForMessagesAsync(2, s_socketWait);
        Assert.Equal("hello from Lua", connection.Messages()[1].Text);
        StepUntil(session, () => Count(lua, "Network.received") >= 3);
        Assert.Equal("chat", Value(lua, "Network.received[3].name"));

        // A ranking comes back as a list (its descriptor's array has an empty name).
        Click(session, "Canvas/Server/BtnRanking");
        await connection.WaitForMessagesAsync(3, s_socketWait);
        Assert.Equal(3, connection.Messages()[2].Type);
        StepUntil(session, () => Count(lua, "Network.received") >= 4);
        Assert.Matches(@"^ranking: \d+(, \d+)*$", (string)Value(lua, "Network.received[4].text")!);

        // The skeleton corner: the hero (bundle data, first skin, idle) over 500 tiles merged into one object.
        Click(session, "Canvas/Header/BtnSkeleton");
        Assert.Null(session.World.Find("Canvas/Server"));
        var hero = session.World.Find("Canvas/SkeletonCorner/SkeletonHero")!.GetComponent<UiSkeleton>()!;
        Assert.Equal(("knight", "idle"), (hero.Skeleton!.Skin!.Name, hero.AnimationState!.GetCurrent(0)!.Animation.Name));
        Assert.Equal(13, hero.Skeleton.Bones.Count);
        Assert.Equal(2000, session.World.Find("CombinedFloor")!.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Click(session, "Canvas/SkeletonCorner/BtnSkin");
        Assert.Equal("rogue", hero.Skeleton.Skin!.Name);
        Click(session, "Canvas/SkeletonCorner/BtnAttack");
        Assert.Equal("attack", hero.AnimationState.GetCurrent(0)!.Animation.Name);
        for (var i = 0; i < 60; i++)
        {
            session.Step();
        }

        Assert.Equal("idle", hero.AnimationState.GetCurrent(0)!.Animation.Name);

        // The widgets panel: while the joystick reports a direction (its input is tested on its own),
        // the demo moves the hero on the field every frame.
        Click(session, "Canvas/Header/BtnWidgets");
        var heroX = (double)Value(lua, "Widgets.heroX")!;
        lua.DoString("Widgets.dir = Vector3.New(1, 0, 1)");
        for (var i = 0; i < 30; i++)
        {
            session.Step();
        }

        lua.DoString("Widgets.dir = nil");
        Assert.True((double)Value(lua, "Widgets.heroX")! > heroX + 10, "the joystick's direction moved the hero");
        Assert.DoesNotContain(_log.Messages, line => line.Contains("does not exist", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Messages, line => line.StartsWith("spine ", StringComparison.Ordinal) || line.Contains("is null", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Messages, line => line.Contains("invalid arguments", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scripts_descriptors_are_the_protocol_files()
    {
        using var lua = new LuaState(new LuaOptions());
        lua.DoString("Zendra = {}");
        lua.DoString(File.ReadAllText(Path.Combine(DemoGame.Folder, "lua", "Logic", "Protocol.lua")), "Protocol");
        using var protocol = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(DemoGame.Folder, "protocol", "game-protocol.json")));

        var messages = protocol.RootElement.GetProperty("serverMessages").EnumerateArray().ToArray();
        Assert.Equal((double)messages.Length, lua.DoString("return #Protocol.descriptors")[0]);
        for (var i = 0; i < messages.Length; i++)
        {
            var fromScripts = System.Text.Json.Nodes.JsonNode.Parse((string)lua.DoString($"return Protocol.descriptors[{i + 1}]")[0]!);
            var fromFile = System.Text.Json.Nodes.JsonNode.Parse(messages[i].GetProperty("descriptor").GetRawText());
            Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(fromFile, fromScripts), "descriptor of " + messages[i].GetProperty("name").GetString());
            Assert.Equal(messages[i].GetProperty("name").GetString(), lua.DoString($"return Protocol.names[{i + 1}]")[0]);
        }
    }

    /// <summary>Steps frames until the condition holds; between frames it waits briefly for the socket threads, within a bound.</summary>
    private static void StepUntil(DesktopSession session, Func<bool> condition)
    {
        session.Step();
        Wait.Until(condition, () => session.Step(), "the game server's messages to reach the scripts", s_socketWait);
    }

    private static void Click(DesktopSession session, string path)
    {
        var rect = ((RectTransform)session.World.Find(path)!.Transform).GetScreenRect();
        ((HeadlessInput)session.World.Backends.Input).Click(new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)));
        session.Step();
        session.Step();
    }

    /// <summary>Presses at one fraction of the control's width, drags to another and lets go.</summary>
    private static void Drag(DesktopSession session, string path, float from, float to)
    {
        var rect = ((RectTransform)session.World.Find(path)!.Transform).GetScreenRect();
        var input = (HeadlessInput)session.World.Backends.Input;
        var y = rect.Y + (rect.Height / 2);
        input.MoveMouse(new Vector2(rect.X + (rect.Width * from), y));
        input.PressMouse();
        session.Step();
        for (var i = 1; i <= 4; i++)
        {
            input.MoveMouse(new Vector2(rect.X + (rect.Width * (from + ((to - from) * i / 4))), y));
            session.Step();
        }

        input.ReleaseMouse();
        session.Step();
    }

    private static object? Value(LuaState lua, string expression) => lua.DoString("return " + expression)[0];

    private static int Count(LuaState lua, string table) => (int)(double)lua.DoString("return #" + table)[0]!;

    private static double[] Events(LuaState lua) =>
        [.. lua.DoString("return unpack(Network.events)").Select(v => (double)v!)];

    private static string Label(DesktopSession session, string path) =>
        session.World.Find(path)?.GetComponent<Text>()?.Content ?? throw new InvalidOperationException("no text at " + path);

    /// <summary>A string field as the host's byte buffer writes it: a 2-byte little-endian count, then UTF-8.</summary>
    private static string ReadString(byte[] body, int offset) =>
        Encoding.UTF8.GetString(body, offset + 2, BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(offset)));
}
