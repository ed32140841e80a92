/*
 * Runs real loopback traffic through the network manager to check that messages keep their bytes,
 * their order and a bounded lifetime while receive blocks are reused. ServeOnce starts a peer that
 * sends a prepared stream and connects the host to it; StepUntil then steps frames, and the Lua
 * handler Network.OnSocket records what it sees in globals that the test reads back. The peer ends
 * only once the host closes, so a test calls Manager.Close() before awaiting it. The event queue
 * and decoding settings are static and shared.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit;
using Zendra.Host.Core;
using Zendra.Host.Net;

namespace Zendra.Host.Tests.Net;

/// <summary>Messages view pooled receive blocks: whatever the scripts or the host keep must keep its bytes while the blocks are reused.</summary>
public sealed partial class NetworkManagerTests
{
    // Message i of the filler traffic: type, a little-endian sequence number, then (i mod 251) repeated.
    private const int FillerBody = 1_000;

    [Fact]
    public void A_buffer_a_script_keeps_or_queues_again_keeps_its_bytes_while_later_messages_reuse_the_receive_blocks()
    {
        const int fillers = 400;
        // The script keeps the first message after reading a byte from it, and puts the second
        // back in the queue, where rawequal recognises the same object when it returns. The rest
        // are compared with fillers rebuilt in Lua, which must match Filler byte for byte.
        // Network.bad keeps the first index that failed; index 0 works too, since 0 is true in
        // Lua.
        Lua.DoString($$"""
            Network.count = 0 Network.bad = nil Network.again = nil Network.kept = nil Network.queued = nil
            local function filler(i) return string.char(8, i % 256, math.floor(i / 256) % 256, 0, 0) .. string.rep(string.char(i % 251), {{FillerBody - 5}}) end
            function Network.OnSocket(code, msg)
              if code ~= 104 then return end
              if Network.kept == nil then
                Network.kept = msg
                msg:ReadByte()
              elseif Network.queued == nil then
                Network.queued = msg
                Zendra.NetworkManager.onMessage(msg)
              elseif rawequal(msg, Network.queued) then
                Network.again = msg:getAllBytes()
              else
                if msg:getAllBytes() ~= filler(Network.count) then Network.bad = Network.bad or Network.count end
                Network.count = Network.count + 1
              end
            end
            """);
        // The leading control characters are the type bytes, 7 and 9. They are not zero, because a
        // body of type zero would be dropped.
        var first = Encoding.ASCII.GetBytes("\u0007kept message 0123456789");
        var second = Encoding.ASCII.GetBytes("\u0009queued again");
        var stream = new List<byte>([.. Frame(first), .. Frame(second)]);
        for (var i = 0; i < fillers; i++)
        {
            stream.AddRange(Frame(Filler(i)));
        }

        var peer = ServeOnce([.. stream]);

        // Over 6 receive blocks of traffic go by after the kept message, and the blocks come back for reuse.
        StepUntil(() => Convert.ToInt32(Lua.GetGlobal("Network.count"), System.Globalization.CultureInfo.InvariantCulture) == fillers && Lua.GetGlobal("Network.again") is not null);

        Assert.Null(Lua.GetGlobal("Network.bad"));
        Assert.Equal(Encoding.ASCII.GetString(first), Lua.DoString("return Network.kept:getAllBytes()")[0]);
        Assert.Equal(Encoding.ASCII.GetString(second), Lua.GetGlobal("Network.again"));
        Assert.True(ReceiveBlock.Pooled > 0, "no receive block came back to the pool");
        Manager.Close();
        NetEvents.Await(peer);
    }

    /// <summary>
    /// Each message carries its own index and a letter derived from it, so comparing both with the
    /// running count catches a lost, reordered or overwritten message. Message 27, for example,
    /// must have n = 27 and 1000 times the letter B.
    /// </summary>
    [Fact]
    public void Decoded_messages_come_out_whole_while_their_receive_blocks_are_reused()
    {
        const int messages = 300;
        UseDecodingDescriptor();
        Lua.DoString("""
            Network.count = 0 Network.bad = nil
            function Network.OnSocket(code, msg)
              if code ~= 104 then return end
              local d = msg.data
              if d.n ~= Network.count or d.s ~= string.rep(string.char(65 + d.n % 26), 1000) then Network.bad = Network.bad or Network.count end
              Network.count = Network.count + 1
            end
            """);
        var peer = ServeOnce([.. Enumerable.Range(0, messages).SelectMany(DecodingFrame)]);

        StepUntil(() => Convert.ToInt32(Lua.GetGlobal("Network.count"), System.Globalization.CultureInfo.InvariantCulture) == messages);

        Assert.Null(Lua.GetGlobal("Network.bad"));
        Assert.True(ReceiveBlock.Pooled > 0, "no receive block came back to the pool");
        Manager.Close();
        NetEvents.Await(peer);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Messages_reached_through_sEvents_stay_readable_after_they_are_decoded(bool byScript)
    {
        UseDecodingDescriptor();
        Lua.DoString("""
            function Network.OnSocket(code, msg) end
            function Network.hex(bytes)
              local out = {}
              for i = 1, #bytes do out[i] = string.format("%02X", bytes:byte(i)) end
              return table.concat(out, " ")
            end
            """);
        var peer = ServeOnce([.. Enumerable.Range(0, 3).SelectMany(DecodingFrame)]);
        // Three messages and one other event must be queued before sEvents is read; the filters on
        // the event key leave that other one out.
        WaitQueued(4);

        // A script keeps the buffers of the copy it reads, or the host holds the live queue's.
        List<ByteBuffer> held = [];
        if (byScript)
        {
            Lua.DoString("""
                Network.held = {}
                for _, e in ipairs(Zendra.NetworkManager.sEvents) do
                  if e.Key == 105 then Network.held[#Network.held + 1] = e.Value end
                end
                """);
        }
        else
        {
            held = [.. NetworkManager.sEvents.Where(e => e.Key == Protocal.MessagePreByte).Select(e => (ByteBuffer)e.Value!)];
        }

        // This step hands the events on and decodes them, so the buffers are read back below only
        // after the host has finished with them.
        _host.Step();

        // The expected bytes are the frame without its 4-byte length, so they begin at the type
        // byte. Hex is compared because the body contains E8, which is not ASCII.
        var expected = Enumerable.Range(0, 3).Select(i => Hex.Of([.. DecodingFrame(i).Skip(4)])).ToList();
        var got = byScript
            ? [.. Enumerable.Range(1, 3).Select(i => (string)Lua.DoString($"return Network.hex(Network.held[{i}]:getAllBytes())")[0]!)]
            : held.Select(b => Hex.Of(b.getAllBytes())).ToList();
        Assert.Equal(expected, got);
        Manager.Close();
        NetEvents.Await(peer);
    }

    /// <summary>
    /// The event being handled has already left the view, so the handler for message 1 sees 2, 103
    /// and 3, and the last handler sees nothing. Messages show as their first byte and other events
    /// as their key, which is how the disconnect appears as 103.
    /// </summary>
    [Fact]
    public void During_a_dispatch_sEvents_shows_the_events_still_waiting()
    {
        // The dispatch takes events out in batches; those not handed on yet still show, in order.
        Lua.DoString("""
            Network.seen = {}
            function Network.OnSocket(code, msg)
              local waiting = {}
              for i, e in ipairs(Zendra.NetworkManager.sEvents) do waiting[i] = e.Key == 105 and e.Value:getAllBytes():byte(1) or e.Key end
              Network.seen[#Network.seen + 1] = table.concat(waiting, " ")
            end
            """);
        NetworkManager.onMessage(new ByteBuffer([1]));
        NetworkManager.onMessage(new ByteBuffer([2]));
        NetworkManager.AddEvent(Protocal.Disconnect, new ByteBuffer());
        NetworkManager.onMessage(new ByteBuffer([3]));

        _host.Step();

        Assert.Equal("{[1]=\"2 103 3\",[2]=\"103 3\",[3]=\"3\",[4]=\"\"}", LuaDump.Of(Lua, Lua.GetGlobal("Network.seen")));
        Assert.Equal(0, NetworkManager.EventCount);
    }

    /// <summary>
    /// The handler only counts and keeps no buffer, so whatever is still counted at the end is held
    /// by the host side. Holding on to the buffers would leave the count near 3000 above the
    /// starting value; at most 2 are allowed.
    /// </summary>
    [Fact]
    public void Buffers_the_scripts_let_go_are_let_go_by_the_host_after_the_flood_ends()
    {
        const int messages = 3_000;
        Lua.DoString("Network.count = 0 function Network.OnSocket(code, msg) if code == 104 then Network.count = Network.count + 1 end end");
        var before = Lua.HostObjectCount;
        var peer = ServeOnce([.. Enumerable.Range(0, messages).SelectMany(i => Frame(Filler(i)))]);
        StepUntil(() => Convert.ToInt32(Lua.GetGlobal("Network.count"), System.Globalization.CultureInfo.InvariantCulture) == messages);

        // Nothing more arrives; two collections and frames later the host holds none of them.
        for (var round = 0; round < 2; round++)
        {
            Lua.Collect();
            _host.Step();
        }

        Assert.InRange(Lua.HostObjectCount - before, 0, 2);
        Manager.Close();
        NetEvents.Await(peer);
    }

    /// <summary>
    /// Must run before the peer connects, so that the settings are in place when messages arrive.
    /// With them the handler gets a table whose data field holds n and s, not a raw buffer.
    /// </summary>
    private static void UseDecodingDescriptor()
    {
        NetworkManager.handlerWay = 2;
        NetworkManager.setDataDes(["""[ { "name": "number", "pname": "n" }, { "name": "string", "pname": "s" } ]"""]);
    }

    // Type 1: a 16-bit number i, then a 1000-byte string of one letter.
    private static byte[] DecodingFrame(int i) => Frame([1, (byte)(i >> 8), (byte)i, 0x03, 0xE8, .. Enumerable.Repeat((byte)(65 + (i % 26)), 1000)]);

    /// <summary>
    /// For i = 300 the body is 08, then 2C 01 00 00, then 995 bytes of 49, since 300 mod 251 is 49.
    /// </summary>
    private static byte[] Filler(int i)
    {
        var body = new byte[FillerBody];
        body[0] = 8;
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(1), i);
        body.AsSpan(5).Fill((byte)(i % 251));
        return body;
    }

    /// <summary>
    /// The length counts the body only, not its own four bytes: a filler of 1000 bytes is sent as
    /// 00 00 03 E8 and then the body.
    /// </summary>
    private static byte[] Frame(byte[] body)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>A peer on loopback that sends <paramref name="stream"/> to the host and then waits for it to close.</summary>
    private static Task ServeOnce(byte[] stream)
    {
        // Port 0 lets the system pick a free port, which is then written to AppConst for the host
        // to connect to. The listener must be started and both settings written before
        // SendConnect. If the host is not closed, the returned task stays pending on its read and
        // NetEvents.Await gives up after its 10-second timeout.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        var served = Task.Run(async () =>
        {
            try
            {
                using var peer = await listener.AcceptTcpClientAsync();
                var network = peer.GetStream();
                await network.WriteAsync(stream);
                _ = await network.ReadAsync(new byte[1]); // until the host closes
            }
            finally
            {
                listener.Stop();
            }
        });
        AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)!.SendConnect();
        return served;
    }

    /// <summary>Steps frames while the socket delivers, waiting (bounded) for its events when the queue runs dry.</summary>
    private void StepUntil(Func<bool> done)
    {
        // The condition is tested before each frame, so no step is taken once it holds. Waiting
        // only on an empty queue keeps idle frames from using up the limit of 10,000, which ends
        // the test if the messages never add up.
        for (var frames = 0; !done(); frames++)
        {
            Assert.True(frames < 10_000, "the messages did not all arrive");
            if (NetworkManager.EventCount == 0)
            {
                WaitQueued(1);
            }

            _host.Step();
        }
    }
}
