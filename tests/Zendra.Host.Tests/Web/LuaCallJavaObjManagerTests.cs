/*
 * Exercises calls from Lua to native code and the replies that come back. The Lua helper
 * keep(name) builds callbacks that record 'name=payload' in got. Tests register handlers on the
 * runtime's NativeBridge, make calls from script, then deliver replies by calling
 * onCallBackMessage directly or by letting a desktop handler answer. Waiting callbacks sit in the
 * static callBackDict under numeric keys, and the expected keys rely on numbering starting afresh
 * with each test's fixture.
 */
using Xunit;
using Zendra.Engine.Platform;
using Zendra.Host.Tests.Core;
using Zendra.Host.Web;

namespace Zendra.Host.Tests.Web;

/// <summary>Scripts' native calls and replies through the real VM, the engine's native bridge and the desktop's bridge class.</summary>
[Collection(HostCollection.Name)]
public sealed class LuaCallJavaObjManagerTests : IDisposable
{
    private const string Script = """
        got = {}
        bridge = Zendra.LuaCallJavaObjManager
        manager = Zendra.LuaHelper.GetLuaCallManager()
        function keep(name) return function(payload) got[#got + 1] = name .. '=' .. payload end end
        """;

    private readonly WebHostFixture _web = new();
    private readonly List<string[]> _sent = [];

    public LuaCallJavaObjManagerTests()
    {
        _web.Run(Script);
    }

    private NativeBridge Bridge => _web.Host.Runtime.NativeBridge;

    public void Dispose() => _web.Dispose();

    [Fact]
    public void Keys_start_at_two_and_grow_only_for_calls_with_a_callback()
    {
        // Records the method name followed by its arguments and returns null, so no reply
        // interferes with the keys being checked.
        Bridge.Register(LuaCallJavaObjManager.BridgeClass, (method, args) =>
        {
            _sent.Add([method, .. args]);
            return null;
        });

        _web.Run("""
            bridge.CallJava('com.game.Pay', 'buy', 'gold-+-10', keep('a'))
            bridge.CallJava('com.game.Pay', 'buy', 'x', keep('b'))
            bridge.CallJava('com.game.Pay', 'log', 'no reply', nil)
            bridge.CallObjc('Pay', 'buy', 'y', keep('c'))
            bridge.CallJava('com.game.Pay', 'buy', 'z', keep('d'))
            """);

        // The last argument is the key, '-+-' and the payload, and a payload that itself holds
        // '-+-' is passed unchanged. A call without a callback sends key 0. The CallObjc call
        // takes key 4 but never reaches this handler, so the keys seen here jump from 3 to 5.
        Assert.Equal(
            [
                ["CallFuction", "com.game.Pay", "buy", "2-+-gold-+-10"],
                ["CallFuction", "com.game.Pay", "buy", "3-+-x"],
                ["CallFuction", "com.game.Pay", "log", "0-+-no reply"],
                ["CallFuction", "com.game.Pay", "buy", "5-+-z"],
            ],
            _sent);
        // The index holds the last key given out, not the next one.
        Assert.Equal(5, LuaCallJavaObjManager.fucIndex);
        Assert.Equal([2, 3, 4, 5], LuaCallJavaObjManager.callBackDict.Keys.Order());
        // Counts the same four entries from the script side, through pairs on the C# dictionary.
        Assert.Equal(4.0, _web.Run("local n = 0 for k, f in pairs(bridge.callBackDict) do n = n + 1 end return n"));
        Assert.Contains("className  :com.game.Pay : buy", _web.Log.Messages);
    }

    /// <summary>
    /// The key ends at the first '-+-', so '7-+-a-+-b' is key 7 with payload 'a-+-b'. Without a
    /// separator the whole text serves as both key and payload, so '3' gives 'b=3'. Spaces and a
    /// plus sign around the number are accepted. A second reply to key 2 finds nothing, because the
    /// first one removed the entry.
    /// </summary>
    public static TheoryData<string, string, string> Replies() => new()
    {
        // Replies handed to onCallBackMessage in order; what the scripts' functions got.
        { "2-+-ok | 2-+-again", "", "a=ok" },
        { "7-+-a-+-b", "", "g=a-+-b" },
        { "0-+-zero | 9-+-nobody", "", "" },
        { " +3 -+-padded", "", "b=padded" },
        { "2-+-late", "clear", "" },
        { "3", "", "b=3" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Replies_call_the_waiting_function_once_with_the_payload(string replies, string before, string expected)
    {
        // Lets both calls succeed without an answer, leaving 'a' waiting under key 2 and 'b' under
        // key 3.
        Bridge.Register(LuaCallJavaObjManager.BridgeClass, (_, _) => null);
        _web.Run("bridge.CallJava('C', 'm', 'p', keep('a')) bridge.CallJava('C', 'm', 'p', keep('b'))");
        // These two entries are stored directly, past the normal numbering. The one under 0 shows
        // that a reply with key 0 is ignored even when a function is stored there.
        LuaCallJavaObjManager.callBackDict[7] = (Zendra.Lua.LuaFunction)_web.Run("return keep('g')")!;
        LuaCallJavaObjManager.callBackDict[0] = (Zendra.Lua.LuaFunction)_web.Run("return keep('zero')")!;
        if (before == "clear")
        {
            _web.Run("bridge.clearAllFuction()");
        }

        foreach (var reply in replies.Split(" | "))
        {
            // Handed over as a global so that the reply needs no quoting inside Lua source.
            _web.Lua.SetGlobal("reply", reply);
            _web.Run("manager:onCallBackMessage(reply)");
        }

        Assert.Equal(expected, _web.Run("return table.concat(got, ',')"));
    }

    [Fact]
    public void A_key_that_is_not_a_number_fails_the_caller_and_changes_nothing()
    {
        // CallObjc stores its callback although no handler is registered, which gives the
        // dictionary the one entry that must survive.
        _web.Run("bridge.CallObjc('C', 'm', 'p', keep('a'))");

        // The extra Lua parentheses cut pcall's results down to the first, the success flag.
        Assert.Equal(false, _web.Run("return (pcall(function() manager:onCallBackMessage('two-+-x') end))"));
        Assert.Single(LuaCallJavaObjManager.callBackDict);
    }

    [Fact]
    public void A_desktop_handler_answers_through_the_bridge_class_on_a_later_frame()
    {
        // A handler registered for the class itself gets the payload in args[0] and the callback
        // key, as text, in args[1]. A returned string becomes the reply; null means no reply yet.
        Bridge.Register("com.zendra.test.Device", (method, args) => method switch
        {
            "name" => "desk-" + args[0],
            "later" => Later(args[1]),
            _ => null,
        });

        _web.Run("""
            bridge.CallJava('com.zendra.test.Device', 'name', 'one', keep('name'))
            bridge.CallJava('com.zendra.test.Device', 'later', '', keep('later'))
            bridge.CallJava('com.zendra.test.Device', 'silent', '', keep('silent'))
            """);
        // Even the answer returned straight from the handler is held back until a frame runs.
        Assert.Equal(0.0, _web.Run("return #got"));
        _web.StepUntil(() => (double)_web.Run("return #got")! == 2);

        Assert.Equal("name=desk-one,later=from another thread", _web.Run("return table.concat(got, ',')"));
        // 'silent' got key 4 and was never answered, so its callback is still waiting.
        Assert.Equal([4], LuaCallJavaObjManager.callBackDict.Keys);
    }

    [Fact]
    public void A_call_to_a_class_nobody_registered_fails_the_script_and_keeps_its_callback()
    {
        var result = _web.Lua.DoString("return pcall(bridge.CallJava, 'com.nobody.Here', 'm', 'p', keep('a'))");

        Assert.Equal(false, result[0]);
        Assert.Contains("native class not found: com.nobody.Here", (string)result[1]!, StringComparison.Ordinal);
        // The callback is stored before the class lookup fails, so key 2 stays in use after the
        // error.
        Assert.Equal([2], LuaCallJavaObjManager.callBackDict.Keys);
    }

    /// <summary>
    /// Answers from a thread pool thread after the handler has returned; the null result keeps the
    /// call itself from counting as the reply. The bridge is read into a local first, so the task
    /// does not go through the fixture.
    /// </summary>
    private string? Later(string key)
    {
        var bridge = Bridge;
        _ = Task.Run(() => DesktopNativeBridge.Reply(bridge, key, "from another thread"));
        return null;
    }
}
