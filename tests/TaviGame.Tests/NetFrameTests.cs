/*
 * Pins the wire format shared by client and server, and the way a stream of bytes is cut back into
 * messages. NetFrame builds a frame from an id and a message, ReceiveBuffer collects bytes and
 * hands out whole frames, and ProtoDic turns an id and payload back into a message. The fuzz tests
 * run that path through SocketClient.OnReceive, with Sink recording what comes out. The receive
 * buffers are made with idBigEndian: false because they read the server's frames, whose ids come
 * least significant byte first, unlike the client's.
 */
using Google.Protobuf;
using Msg;

namespace TaviGame.Tests;

public class NetByteOrderTests
{
    [Fact]
    public void Buffer_writes_most_significant_first_and_reads_least_significant_first()
    {
        var w = new ByteBuffer();
        w.WriteShort(0x0102);
        w.WriteInt(0x01020304);
        w.WriteBytes(new byte[] { 9 });
        Assert.Equal(new byte[] { 1, 2, 1, 2, 3, 4, 9 }, w.ToBytes());

        var r = new ByteBuffer(new byte[] { 1, 2, 1, 2, 3, 4, 9 });
        // Writing and reading use opposite orders, so a value does not survive a round trip:
        // WriteShort(0x0102) gives the bytes 1, 2, which ReadShort takes as 0x0201.
        Assert.Equal(0x0201, r.ReadShort());
        Assert.Equal(0x04030201, r.ReadInt());
        Assert.Equal(new byte[] { 9 }, r.ReadBytes(1));
        // a short frame must not read past its end
        Assert.Throws<EndOfStreamException>(() => r.ReadShort());
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer(new byte[] { 5, 0, 1 }).ReadString());
    }

    [Fact]
    public void Converter_swaps_only_where_the_device_order_differs()
    {
        Assert.Equal((ushort)0x0201, Converter.swapByteOrder((ushort)0x0102));
        Assert.Equal(0x04030201, Converter.swapByteOrder(0x01020304));
        Assert.Equal(0x0807060504030201L, Converter.swapByteOrder(0x0102030405060708L));
        ushort v = 0x0102;
        // The expected values depend on the machine running the test: on a little-endian one
        // GetBigEndian must swap and GetLittleEndian must leave the value alone, and on a
        // big-endian one the reverse.
        Assert.Equal(BitConverter.IsLittleEndian ? (ushort)0x0201 : v, Converter.GetBigEndian(v));
        Assert.Equal(BitConverter.IsLittleEndian ? v : (ushort)0x0201, Converter.GetLittleEndian(v));
    }

    /// <summary>
    /// A frame is a two-byte length, most significant byte first, then a two-byte id and the
    /// protobuf payload. The length counts the id but not itself, so "ab" gives 6: two id bytes,
    /// the tag 0x0A, the string length 2 and two characters. Client and server frames differ only
    /// in the order of the id bytes, which is why the HeartBeat row, with id 0, looks the same both
    /// ways.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> Frames => new()
    {
        // message, client frame, server frame
        { "HeartBeat", new byte[] { 0, 6, 0, 0, 0x0A, 2, (byte)'a', (byte)'b' }, new byte[] { 0, 6, 0, 0, 0x0A, 2, (byte)'a', (byte)'b' } },
        { "Login", new byte[] { 0, 5, 0, 1, 0x22, 1, (byte)'u' }, new byte[] { 0, 5, 1, 0, 0x22, 1, (byte)'u' } },
        { "LoginFaild", new byte[] { 0, 4, 0, 4, 0x08, 2 }, new byte[] { 0, 4, 4, 0, 0x08, 2 } },
        { "Empty", new byte[] { 0, 2, 0, 3 }, new byte[] { 0, 2, 3, 0 } },
    };

    /// <summary>
    /// The "Empty" row falls to the last arm: a LoginSuccessfull with nothing set serializes to no
    /// bytes, leaving a frame of length 2 that holds just the id.
    /// </summary>
    private static IMessage Sample(string name) => name switch
    {
        "HeartBeat" => new HeartBeat { Token = "ab" },
        "Login" => new Login { Userid = "u" },
        "LoginFaild" => new LoginFaild { Code = ErrorCode.LoginRepeat },
        _ => new LoginSuccessfull(),
    };

    [Theory, MemberData(nameof(Frames))]
    public void Frames_carry_the_id_in_the_order_of_their_direction(string name, byte[] client, byte[] server)
    {
        var m = Sample(name);
        // The lookup gives -1 for a type outside the protocol, which this cast would turn into
        // 65535, so samples must be protocol messages.
        ushort id = (ushort)ProtoDic.GetProtoIdByProtoType(m.GetType());
        Assert.Equal(client, NetFrame.ClientFrame(id, m));
        Assert.Equal(server, NetFrame.ServerFrame(id, m));
        // the client takes the server's frame back as the same message
        var rb = new ReceiveBuffer(SocketClient.MAX_READ, idBigEndian: false);
        rb.Append(server);
        Assert.Equal(FrameResult.Frame, rb.TryTake(out ushort got, out var payload));
        Assert.Equal(id, got);
        Assert.Equal(m, ProtoDic.TryParse(got, payload));
    }

    [Fact]
    public void ProtoDic_keeps_the_five_messages_in_id_order()
    {
        // A type's position in ProtoTypes is its id on the wire, so reordering or inserting types
        // changes the protocol for both ends.
        Assert.Equal(new ushort[] { 0, 1, 2, 3, 4 }, ProtoDic.ProtoIds);
        Assert.Equal(new[] { typeof(HeartBeat), typeof(Login), typeof(PlayerBaseInfo), typeof(LoginSuccessfull), typeof(LoginFaild) }, ProtoDic.ProtoTypes);
        Assert.Equal(-1, ProtoDic.GetProtoIdByProtoType(typeof(string)));
        // Unknown ids and unreadable payloads both give null rather than an exception. Id 5 is one
        // past the last known id, and the byte 0x00 is a tag with field number 0, which protobuf
        // rejects.
        Assert.Null(ProtoDic.TryParse(5, ReadOnlySpan<byte>.Empty));
        Assert.Null(ProtoDic.TryParse(0, new byte[] { 0x00 }));
    }

    [Fact]
    public void A_message_too_big_for_a_frame_is_not_framed()
    {
        // A token costs more than its characters: one tag byte and, at this size, three bytes of
        // length. MaxPayload - 4 characters therefore fill the payload exactly, while MaxPayload
        // characters overflow it and the result is null.
        Assert.Null(NetFrame.ClientFrame(0, new HeartBeat { Token = new string('x', NetFrame.MaxPayload) }));
        Assert.NotNull(NetFrame.ClientFrame(0, new HeartBeat { Token = new string('x', NetFrame.MaxPayload - 4) }));
    }
}

public class NetReceiveBufferTests
{
    private static byte[] Server(IMessage m) => NetFrame.ServerFrame((ushort)ProtoDic.GetProtoIdByProtoType(m.GetType()), m)!;

    [Fact]
    public void An_incomplete_frame_stays_whole_with_its_length()
    {
        var frame = Server(new PlayerBaseInfo { Uuid = "abcdef" });
        var rb = new ReceiveBuffer(SocketClient.MAX_READ, idBigEndian: false);
        // The cuts fall inside the length, right after it, inside the id, and one byte before the
        // end.
        foreach (int cut in new[] { 1, 2, 3, frame.Length - 1 })
        {
            rb.Clear();
            rb.Append(frame.AsSpan(0, cut));
            Assert.Equal(FrameResult.NeedMore, rb.TryTake(out _, out _));
            // A NeedMore answer must leave the length bytes in place, otherwise the next TryTake
            // would read the id or payload as a length.
            Assert.Equal(frame[..cut], rb.PendingBytes());
            rb.Append(frame.AsSpan(cut));
            Assert.Equal(FrameResult.Frame, rb.TryTake(out ushort id, out _));
            Assert.Equal(2, id);
            Assert.Equal(0, rb.Count);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_length_shorter_than_the_id_breaks_the_stream_for_good(int length)
    {
        var good = Server(new HeartBeat { Token = "t" });
        var rb = new ReceiveBuffer(SocketClient.MAX_READ, idBigEndian: false);
        // The length counts the two id bytes, so 0 and 1 are impossible values. With no way to
        // tell where the next frame starts, the good frame behind the bad one must not come out
        // either.
        rb.Append(good.Concat(new byte[] { 0, (byte)length, 7, 7 }).Concat(good).ToArray());
        Assert.Equal(FrameResult.Frame, rb.TryTake(out _, out _));
        Assert.Equal(FrameResult.BadLength, rb.TryTake(out _, out _));
        // Appending after the break is accepted without an exception, but the bytes are dropped:
        // the answer stays BadLength and Count stays 0.
        rb.Append(good);
        Assert.Equal(FrameResult.BadLength, rb.TryTake(out _, out _));
        Assert.Equal(0, rb.Count);
    }

    [Fact]
    public void The_buffer_holds_one_maximal_frame_plus_one_read_and_takes_the_biggest_frame()
    {
        var rb = new ReceiveBuffer(SocketClient.MAX_READ, idBigEndian: false);
        // Once whole frames have been taken, what remains is shorter than one maximal frame, so
        // room for that plus one read is enough as long as the caller drains between appends.
        Assert.Equal(NetFrame.MaxFrameBytes + SocketClient.MAX_READ, rb.Capacity);
        var big = Server(new HeartBeat { Token = new string('x', NetFrame.MaxPayload - 4) });
        Assert.Equal(NetFrame.MaxFrameBytes, big.Length);
        // fed read by read, with the next frame's first byte, the tail never outgrows the fixed array
        var stream = big.Concat(big).ToArray();
        int taken = 0;
        for (int at = 0; at < stream.Length; at += SocketClient.MAX_READ)
        {
            rb.Append(stream.AsSpan(at, Math.Min(SocketClient.MAX_READ, stream.Length - at)));
            while (rb.TryTake(out _, out var p) == FrameResult.Frame) { taken++; Assert.Equal(NetFrame.MaxPayload, p.Length); }
            Assert.True(rb.Count < NetFrame.MaxFrameBytes);
        }
        Assert.Equal(2, taken);
        // The buffer is empty at this point, so it is the size of the single append that is
        // refused, not a lack of room.
        Assert.Throws<ArgumentException>(() => rb.Append(new byte[SocketClient.MAX_READ + 1]));
    }
}

/// <summary>Random streams through the client's own frame reader: valid frames, garbage, random cuts.</summary>
public class NetFrameReaderFuzzTests
{
    /// <summary>
    /// Stands in for the owner of a SocketClient and keeps messages in arrival order. WaitForRoom
    /// returns null, so there is no task for the reader to wait on.
    /// </summary>
    private sealed class Sink : ISocketClientOwner
    {
        public readonly List<IMessage> Got = new();
        public void OnConnect() { }
        public void OnDisConnect() { }
        public void OnReceived(Type type, IMessage message)
        {
            Assert.Equal(type, message.GetType());
            Got.Add(message);
        }
        public Task? WaitForRoom() => null;
    }

    private static IMessage RandomMessage(Random r)
    {
        // The random hex part makes messages distinguishable, so a lost or swapped one shows up in
        // the comparison. One string in eight gets a long tail, which gives frames that span
        // several cuts.
        string S() => new string('a', r.Next(0, 3)) + r.Next().ToString("x") + (r.Next(8) == 0 ? new string('z', r.Next(200, 3000)) : "");
        return r.Next(5) switch
        {
            0 => new HeartBeat { Token = S() },
            1 => new Login { AppId = S(), AppKey = S(), SocialNetworkType = r.Next(3), Userid = S(), UserName = S() },
            2 => new PlayerBaseInfo { Uuid = S() },
            3 => new LoginSuccessfull { PlayerBaseInfo = new PlayerBaseInfo { Uuid = S() } },
            _ => new LoginFaild { Code = (ErrorCode)r.Next(4) },
        };
    }

    // payloads no message of the protocol takes: field number 0, an invalid wire type, a truncated field
    private static readonly byte[][] NotAMessage = { new byte[] { 0x00 }, new byte[] { 0x0F }, new byte[] { 0x0A, 0x05, 0x41 }, new byte[] { 0x12, 0x7F } };

    /// <summary>
    /// Builds a server frame by hand, since NetFrame takes only a message and these payloads are
    /// deliberately not messages. A payload of 300 bytes has length 302, written as 0x01, 0x2E.
    /// </summary>
    private static byte[] Frame(ushort id, ReadOnlySpan<byte> payload)
    {
        var f = new byte[4 + payload.Length];
        f[0] = (byte)((payload.Length + 2) >> 8); f[1] = (byte)(payload.Length + 2);
        f[2] = (byte)id; f[3] = (byte)(id >> 8);
        payload.CopyTo(f.AsSpan(4));
        return f;
    }

    /// <summary>A stream and the messages a correct reader must deliver from it, in order.</summary>
    private static (byte[] stream, List<IMessage> expected, bool broken) Build(Random r, bool withBadLength)
    {
        var bytes = new List<byte>();
        var expected = new List<IMessage>();
        int items = r.Next(1, 40);
        // With -1 the loop index never matches, so the stream has no broken length.
        int bad = withBadLength ? r.Next(items) : -1;
        for (int i = 0; i < items; i++)
        {
            if (i == bad)
            {
                bytes.AddRange(new byte[] { 0, (byte)r.Next(2) });
                // what follows a broken length is never delivered, even when it looks valid
                for (int k = r.Next(0, 4); k > 0; k--) bytes.AddRange(NetFrame.ServerFrame(3, new LoginSuccessfull())!);
                bytes.AddRange(Enumerable.Range(0, r.Next(0, 50)).Select(_ => (byte)r.Next(256)));
                return (bytes.ToArray(), expected, true);
            }
            switch (r.Next(6))
            {
                case 0:
                {
                    // Ids from 5 up are unknown, so these frames must be skipped by their length
                    // without disturbing what follows. They are left out of the expected list, as
                    // are the unreadable payloads of the next case.
                    var junk = new byte[r.Next(0, 300)];
                    r.NextBytes(junk);
                    bytes.AddRange(Frame((ushort)r.Next(5, 65536), junk));
                    break;
                }
                case 1:
                    bytes.AddRange(Frame((ushort)r.Next(5), NotAMessage[r.Next(NotAMessage.Length)]));
                    break;
                default:
                {
                    var m = RandomMessage(r);
                    bytes.AddRange(NetFrame.ServerFrame((ushort)ProtoDic.GetProtoIdByProtoType(m.GetType()), m)!);
                    expected.Add(m);
                    break;
                }
            }
        }
        return (bytes.ToArray(), expected, false);
    }

    /// <summary>Feeds the stream in random cuts as reads would come; returns whether the reader ended the connection.</summary>
    private static bool Feed(Random r, SocketClient client, ReceiveBuffer rb, byte[] stream)
    {
        int at = 0;
        while (at < stream.Length)
        {
            // Mixes single bytes, cuts small enough to split headers, and reads up to the largest
            // size Append takes.
            int n = r.Next(4) switch
            {
                0 => 1,
                1 => r.Next(1, 8),
                2 => r.Next(1, 600),
                _ => r.Next(1, SocketClient.MAX_READ + 1),
            };
            n = Math.Min(n, stream.Length - at);
            rb.Append(stream.AsSpan(at, n));
            at += n;
            // False from OnReceive means the connection is over, so the rest of the stream is not
            // fed.
            if (!client.OnReceive(rb)) return true;
        }
        return false;
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void Every_well_formed_frame_of_a_known_id_arrives_once_in_order(int seed, bool withBadLength)
    {
        // The fixed seed makes a failing round repeatable.
        var r = new Random(seed);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int round = 0; round < 150; round++)
        {
            var (stream, expected, broken) = Build(r, withBadLength);
            var sink = new Sink();
            var client = new SocketClient(sink, "");
            var rb = new ReceiveBuffer(SocketClient.MAX_READ, idBigEndian: false);
            bool ended = Feed(r, client, rb, stream);
            Assert.True(broken == ended, $"seed {seed} round {round}: ended {ended}, broken {broken}");
            // Protobuf messages compare by content, so this checks values, order and number of
            // deliveries together.
            Assert.Equal(expected, sink.Got);
            Assert.Equal(broken, client.ClosedOnBadLength);
            // A stream without a broken length ends on a frame boundary, so nothing may be left
            // over.
            if (!broken) Assert.Equal(0, rb.Count);
            if (broken)
            {
                // nothing more from that connection
                rb.Append(NetFrame.ServerFrame(2, new PlayerBaseInfo { Uuid = "late" }));
                Assert.False(client.OnReceive(rb));
                Assert.Equal(expected.Count, sink.Got.Count);
            }
        }
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20), "the reader took " + sw.Elapsed);
    }

    [Fact]
    public void Pure_garbage_never_throws_and_never_delivers_more_than_it_could_hold()
    {
        var r = new Random(99);
        for (int round = 0; round < 300; round++)
        {
            var stream = new byte[r.Next(0, 20000)];
            r.NextBytes(stream);
            var sink = new Sink();
            var client = new SocketClient(sink, "");
            var rb = new ReceiveBuffer(SocketClient.MAX_READ, idBigEndian: false);
            // The result is ignored because random bytes may or may not contain a length of 0 or
            // 1.
            Feed(r, client, rb, stream);
            // The smallest frame is 4 bytes, two of length and two of id, so 19999 bytes can hold
            // at most 4999 messages.
            Assert.True(sink.Got.Count <= stream.Length / 4);
            Assert.True(rb.Count <= NetFrame.MaxFrameBytes);
        }
    }
}
