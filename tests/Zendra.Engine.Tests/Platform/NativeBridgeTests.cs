/*
 * Exercises NativeBridge in both directions. Calls go out synchronously through a handler
 * registered per class name, while messages coming back through SendMessage are queued from
 * whatever thread sends them and reach a named receiver only when Pump runs. The tests fix that
 * order, the count Pump returns, and how failures surface: as NativeCallException for calls, and
 * as log lines for deliveries.
 */
using Xunit;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Platform;

namespace Zendra.Engine.Tests.Platform;

public sealed class NativeBridgeTests
{
    private const string BridgeClass = "com.example.Bridge";

    [Fact]
    public void Call_reaches_the_handler_and_its_reply_arrives_only_on_pump()
    {
        var bridge = new NativeBridge();
        var calls = new List<(string Method, string[] Args)>();
        bridge.Register(BridgeClass, (method, args) =>
        {
            calls.Add((method, [.. args]));
            // The third argument is "2-+-{...}", so the key is "2" and the reply becomes "2-+-ok".
            // Waiting for the task ensures that the reply is queued before CallStatic returns,
            // which makes the pending count of 1 below certain.
            var key = args[2].Split("-+-")[0];
            // Native code answers later and from its own thread.
            Task.Run(() => bridge.SendMessage("GameManager", "onCallBackMessage", key + "-+-ok")).Wait();
            return null;
        });
        var replies = new List<(string Method, string Message)>();
        bridge.SetReceiver("GameManager", (method, message) => replies.Add((method, message)));

        using (var cls = bridge.FindClass(BridgeClass))
        {
            cls.CallStatic("CallFuction", "com.game.Pay", "buy", "2-+-{\"sku\":1}");
        }

        Assert.Equal("CallFuction", Assert.Single(calls).Method);
        Assert.Equal(["com.game.Pay", "buy", "2-+-{\"sku\":1}"], calls[0].Args);
        // The reply is already queued at this point, so an empty list proves that SendMessage
        // itself does not run the receiver.
        Assert.Empty(replies);
        Assert.Equal(1, bridge.PendingCount);

        Assert.Equal(1, bridge.Pump());

        Assert.Equal(("onCallBackMessage", "2-+-ok"), Assert.Single(replies));
        // A second Pump finds nothing, which shows that delivery removes the message.
        Assert.Equal(0, bridge.Pump());
    }

    [Fact]
    public void Handler_result_is_returned_to_the_caller()
    {
        var bridge = new NativeBridge();
        bridge.Register(BridgeClass, (method, args) => method + ":" + string.Join(",", args));

        Assert.Equal("join:a,b", bridge.Call(BridgeClass, "join", "a", "b"));
    }

    [Fact]
    public void Unknown_class_and_failing_handler_raise_a_native_call_error()
    {
        var bridge = new NativeBridge();
        bridge.Register(BridgeClass, (_, _) => throw new InvalidOperationException("no such method"));

        var missing = Assert.Throws<NativeCallException>(() => bridge.FindClass("com.absent.X"));
        var failed = Assert.Throws<NativeCallException>(() => bridge.Call(BridgeClass, "nope"));

        Assert.Contains("com.absent.X", missing.Message, StringComparison.Ordinal);
        Assert.Contains("no such method", failed.Message, StringComparison.Ordinal);
        // The handler's own exception stays reachable as the inner one, and its text is repeated
        // in the outer message.
        Assert.IsType<InvalidOperationException>(failed.InnerException);
    }

    [Fact]
    public void Released_class_handle_cannot_be_called()
    {
        var bridge = new NativeBridge();
        bridge.Register(BridgeClass, (_, _) => null);
        var cls = bridge.FindClass(BridgeClass);

        // The class stays registered, so the exception below can only come from the released
        // handle.
        cls.Dispose();

        Assert.Throws<ObjectDisposedException>(() => cls.CallStatic("CallFuction"));
    }

    [Fact]
    public void Pump_keeps_delivering_after_a_failing_or_unknown_receiver()
    {
        var bridge = new NativeBridge();
        var got = new List<string>();
        bridge.SetReceiver("bad", (_, _) => throw new FormatException("key is not a number"));
        bridge.SetReceiver("good", (_, message) => got.Add(message));
        bridge.SendMessage("bad", "m", "x");
        // The unusual receiver name lets the warning be told apart from lines that parallel tests
        // write to the same log.
        bridge.SendMessage("nobody-7f3a", "m", "y");
        bridge.SendMessage("good", "m", "z");
        // The recorder has to exist before Pump, because it sees only the lines written after it
        // subscribes.
        using var log = new LogRecorder();

        var delivered = bridge.Pump();

        // Three messages were queued, but only the one whose receiver exists and returns normally
        // is counted.
        Assert.Equal(1, delivered);
        Assert.Equal(["z"], got);
        Assert.True(log.Contains(LogType.Exception, "key is not a number"));
        Assert.True(log.Contains(LogType.Warning, "nobody-7f3a"));
    }

    [Fact]
    public void Messages_posted_during_pump_wait_for_the_next_one()
    {
        var bridge = new NativeBridge();
        var got = new List<string>();
        bridge.SetReceiver("r", (_, message) =>
        {
            got.Add(message);
            // Only "first" triggers a new message, so the exchange ends after two pumps.
            if (message == "first")
            {
                bridge.SendMessage("r", "m", "second");
            }
        });
        bridge.SendMessage("r", "m", "first");

        bridge.Pump();
        // Had Pump run until the queue was empty, "second" would already be in the list here.
        Assert.Equal(["first"], got);
        bridge.Pump();
        Assert.Equal(["first", "second"], got);
    }
}
