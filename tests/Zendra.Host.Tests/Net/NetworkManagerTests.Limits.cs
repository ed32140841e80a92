/*
 * Puts the network manager under load and malformed input, using the host, script and helpers of
 * the rest of the class. The flood test acts as the peer with its own TCP listener, the
 * oversized-frame test replays bytes through the sample server, and the undecodable body is queued
 * directly with no socket. The tests step the host themselves and then check the queue length, the
 * calls that reached the script, or the log. The flood limits are static AppConst settings and
 * must be set before the connection starts reading.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Xunit;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Core;
using Zendra.Host.Net;

namespace Zendra.Host.Tests.Net;

/// <summary>A hostile or flooding game server: the frame loop keeps stepping, memory stays bounded, the log stays small.</summary>
public sealed partial class NetworkManagerTests
{
    [Fact]
    public void A_flood_is_dispatched_within_the_budget_and_reading_waits_for_the_queue_to_drain()
    {
        const int messages = 60_000;
        const int perFrame = 100;
        const int queueLimit = 1_000;
        AppConst.SocketDispatchCount = perFrame;
        AppConst.SocketQueueLimit = queueLimit;

        // Each message is type 7 and a little-endian sequence number; the script checks none is lost or reordered.
        Lua.DoString("""
            Network.count = 0 Network.gap = false
            function Network.OnSocket(code, msg)
              if code ~= 104 then return end
              msg:ReadByte()
              if msg:ReadInt() ~= Network.count then Network.gap = true end
              Network.count = Network.count + 1
            end
            """);
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The peer runs on its own task because its writes can stall once the host stops reading,
        // and the test's thread has to keep stepping the host to drain the queue.
        var flood = Task.Run(async () =>
        {
            using var peer = await listener.AcceptTcpClientAsync();
            var stream = peer.GetStream();
            var frame = new byte[9 * 1000];
            for (var sent = 0; sent < messages; sent += 1000)
            {
                for (var i = 0; i < 1000; i++)
                {
                    // Nine bytes per message: a big-endian length of 5, the type byte, then the
                    // little-endian number that ReadInt returns. The length counts the type byte
                    // but not its own four bytes.
                    BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(i * 9), 5);
                    frame[(i * 9) + 4] = 7;
                    BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan((i * 9) + 5), sent + i);
                }

                await stream.WriteAsync(frame);
            }

            await stream.FlushAsync();
            peer.Client.Shutdown(SocketShutdown.Send);
            _ = await stream.ReadAsync(new byte[1]); // until the host closes
        });
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        Manager.SendConnect();

        // The read path fills the queue up to its limit and then stops reading.
        WaitQueued(queueLimit);
        // A read that starts just below the limit may still queue a whole block of nine-byte
        // messages, so the bound adds one block's worth and two spare events.
        var bound = queueLimit + (MessageFramer.BlockSize / 9) + 2;
        var largest = 0;
        var frames = 0;
        long seen = 0;
        while (seen < messages)
        {
            // 60,000 messages at 100 a frame need at least 600 frames; giving up at 3,000 makes a
            // stalled read path fail the test instead of hanging it.
            Assert.True(frames < 5 * messages / perFrame, "the flood was not drained: " + seen + " of " + messages + " after " + frames + " frames");
            // Sampled before the step, because dispatching shrinks the queue.
            largest = Math.Max(largest, NetworkManager.EventCount);
            _host.Step();
            frames++;
            var now = Convert.ToInt64(Lua.GetGlobal("Network.count"), System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(now - seen <= perFrame, "one frame handed " + (now - seen) + " messages to the scripts");
            seen = now;
            // An empty queue only means the reader has not caught up, so wait for an event instead
            // of spending the frame allowance on empty steps.
            if (now < messages && NetworkManager.EventCount == 0)
            {
                WaitQueued(1);
            }
        }

        Assert.Equal(false, Lua.GetGlobal("Network.gap"));
        Assert.True(largest <= bound, "the queue held " + largest + " events; bound " + bound);
        Assert.True(frames >= messages / perFrame);
        // Close comes before the wait: the peer's last read ends only when the host closes.
        // Awaiting the task also surfaces any exception thrown in it.
        Manager.Close();
        NetEvents.Await(flood);
    }

    [Fact]
    public void A_frame_announcing_two_gigabytes_closes_the_connection_with_an_exception_event_logged_once()
    {
        // The first frame is valid (length 1, type 5). The next length, 7F FF FF FF, is
        // 2147483647, so the connection ends with 102 although the announced body never arrives.
        Connect("""[ { "send": "00 00 00 01 05 7F FF FF FF 01 02 03 04" }, { "send": "05 06 07 08 09" } ]""");
        var session = NetEvents.Await(_server!.WaitForSessionAsync(0, NetEvents.Timeout));
        NetEvents.Await(session.WaitForHostCloseAsync(NetEvents.Timeout));
        WaitQueued(3);

        _host.Step();

        Assert.Equal("{[1]={code=101},[2]={code=104,first=5},[3]={code=102}}", Got());
        var error = Assert.Single(_log.Entries, e => e.Message.StartsWith("frame length ", StringComparison.Ordinal));
        Assert.Equal("frame length 2147483647 exceeds the maximum of 16777216 bytes: protocol error; connection closed", error.Message);
        Assert.Equal(LogType.Error, error.Type);
        Assert.Equal(0, Manager.SocketClient.RemainingBytes());
    }

    [Fact]
    public void A_large_body_that_fails_to_decode_is_dumped_capped()
    {
        NetworkManager.handlerWay = 2;
        NetworkManager.setDataDes(["""{ "name": "bad" }"""]);
        // Type 1 selects the only descriptor, which has no pname and so cannot decode. The dump
        // may show about a thousand characters of the million bytes, then the full size.
        var body = new byte[1_000_000];
        body[0] = 1;
        NetworkManager.onMessage(new ByteBuffer(body));

        _host.Step();

        var dump = Assert.Single(_log.Messages, m => m.StartsWith("1,0,0,", StringComparison.Ordinal));
        Assert.EndsWith(",... (1000000 bytes)", dump, StringComparison.Ordinal);
        Assert.True(dump.Length < 1_100, "a dump line of " + dump.Length + " characters");
    }
}
