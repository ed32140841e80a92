/*
 * Calls the manager from Lua through the bound names, to show that scripts can restart the module,
 * queue events, reconnect, close and unload. Values returned by a Lua chunk show the state at
 * once, while queued events reach Network.OnSocket only at the next _host.Step, so the tests check
 * both.
 */
using Xunit;

namespace Zendra.Host.Tests.Net;

/// <summary>The manager's names a script uses beyond sending: the module start, queued messages, reconnecting, the closed flag.</summary>
public sealed partial class NetworkManagerTests
{
    [Fact]
    public void A_script_restarts_the_module_queues_a_message_and_reconnects_after_a_lost_connection()
    {
        Connect("""[ { "close": "graceful" } ]""");
        WaitQueued(2);
        _host.Step();

        var results = Lua.DoString("""
            Network.started = false
            local N = Zendra.NetworkManager
            local net = Zendra.LuaHelper.GetNetManager()
            net:OnInit()
            N.onMessage(Zendra.ByteBuffer.New('\8'))
            net:Reconnect()
            return Network.started, N.isClose
            """);
        // The three events are the message queued by the script, then the 101 and 103 of the new
        // connection, since the server replays its closing step for the second session.
        WaitQueued(3);
        _host.Step();
        var closed = Lua.DoString("""
            local N = Zendra.NetworkManager
            local open = N.isClose
            Zendra.LuaHelper.GetNetManager():Close()
            return open, N.isClose
            """);

        Assert.Equal([true, false], results);
        Assert.Equal("{[1]={code=101},[2]={code=103},[3]={code=104,first=8},[4]={code=101},[5]={code=103}}", Got());
        Assert.Equal([false, true], closed);
        Assert.Contains("Reconnect--------", _log.Messages);
    }

    [Fact]
    public void A_script_queues_its_own_event_for_the_next_frame_and_unloads_the_module()
    {
        // The chunk returns before any step, so #Network.got is still 0 while the queue holds two
        // events. Lua numbers come back as doubles, hence 2.0 and 105.0.
        var results = Lua.DoString("""
            local N = Zendra.NetworkManager
            N.AddEvent(105, Zendra.ByteBuffer.New('\9'))
            N.AddEvent(103, nil)
            local queued = N.sEvents
            Zendra.LuaHelper.GetNetManager():Unload()
            return #queued, queued[1].Key, Network.unloaded, #Network.got
            """);
        _host.Step();

        // 105 is a received message (handed on as code 104 with its buffer); 103 a lost connection.
        Assert.Equal([2.0, 105.0, true, 0.0], results);
        Assert.Equal("{[1]={code=104,first=9},[2]={code=103}}", Got());
    }
}
