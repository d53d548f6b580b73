using Veltra.Engine.Logging;
using VeltraCommon.Net.Defaultimpl;

namespace VeltraCommon.Tests.Net;

public class DataPackDefaultTests
{
    private static byte[] Frame(params byte[] body) => new DataPackDefault().Pack(body, false);

    /// <summary>
    /// The loop stops at null only, so an empty body is collected like any other.
    /// </summary>
    private static List<byte[]> Drain(DataPackDefault pack)
    {
        var bodies = new List<byte[]>();
        while (pack.GetData() is { } body) bodies.Add(body);
        return bodies;
    }

    [Fact]
    public void Pack_writes_version_plain_flag_and_big_endian_length()
    {
        var body = Enumerable.Range(1, 10).Select(i => (byte)i).ToArray();
        // Ten body bytes plus the header give 14, or 0x0E. The spaces are inserted from the back
        // so that the earlier positions stay valid.
        Assert.Equal("03 01 00 0E", Convert.ToHexString(Frame(body)[..4]).Insert(6, " ").Insert(4, " ").Insert(2, " "));
        Assert.Equal(body, Frame(body)[4..]);
        // Passing true turns the flag byte to 0; the length is 1 + 4 = 5.
        Assert.Equal(new byte[] { 3, 0, 0, 5, 9 }, new DataPackDefault().Pack(new byte[] { 9 }, true));
        Assert.Equal(new byte[] { 3, 1, 0, 4 }, Frame());
    }

    [Fact]
    public void Pack_refuses_bodies_longer_than_the_16_bit_length_allows()
    {
        // 32763 + 4 is 32767, or 0x7FFF, the largest signed 16-bit value. One more byte would set
        // the top bit, so Pack throws instead.
        var longest = new DataPackDefault().Pack(new byte[32763], false);
        Assert.Equal(new byte[] { 0x7F, 0xFF }, longest[2..4]);
        Assert.Throws<ArgumentException>(() => new DataPackDefault().Pack(new byte[32764], false));
    }

    [Fact]
    public void Empty_body_frame_yields_one_empty_body()
    {
        var pack = new DataPackDefault();
        Assert.Equal(1, pack.PushData(Frame(), 4));
        // An empty array means a message without a body, while null means no message is waiting;
        // callers must tell the two apart.
        Assert.Empty(pack.GetData());
        Assert.Null(pack.GetData());
    }

    [Fact]
    public void Whole_frames_and_a_partial_one_are_cut_across_chunks()
    {
        var pack = new DataPackDefault();
        var stream = Frame(1, 2).Concat(Frame(3)).Concat(Frame(4, 5, 6)).ToArray();
        // The frames take 6, 5 and 7 bytes. Holding back the last 4 of 18 delivers two whole
        // frames and 3 bytes of the third one's header.
        Assert.Equal(2, pack.PushData(stream, stream.Length - 4));
        Assert.Equal(new[] { new byte[] { 1, 2 }, new byte[] { 3 } }, Drain(pack));
        Assert.Equal(1, pack.PushData(stream[^4..], 4));
        Assert.Equal(new byte[] { 4, 5, 6 }, pack.GetData());
    }

    [Fact]
    public void Header_split_one_and_three_and_body_split_many_times_are_reassembled()
    {
        var pack = new DataPackDefault();
        var frame = Frame(Enumerable.Range(0, 50).Select(i => (byte)i).ToArray());
        Assert.Equal(0, pack.PushData(frame[..1], 1));
        Assert.Equal(0, pack.PushData(frame[1..4], 3));
        // The 54-byte frame has its header in already. Seven pieces of 7 bytes bring it to 53, so
        // no body may be reported until the last byte arrives.
        for (int at = 4; at < frame.Length - 1; at += 7)
        {
            int end = Math.Min(at + 7, frame.Length - 1);
            Assert.Equal(0, pack.PushData(frame[at..end], end - at));
        }
        Assert.Equal(1, pack.PushData(frame[^1..], 1));
        Assert.Equal(frame[4..], pack.GetData());
    }

    [Theory]
    [InlineData(new byte[] { 3, 1, 0, 3 }, true)]
    [InlineData(new byte[] { 3, 1, 0x80, 0x10, 0, 0 }, true)]
    [InlineData(new byte[] { 2, 1, 0, 4 }, false)]
    public void Malformed_headers_give_minus_one(byte[] chunk, bool logsLengthError)
    {
        using var log = Log.Capture();
        var pack = new DataPackDefault();
        Assert.Equal(-1, pack.PushData(chunk, chunk.Length));
        Assert.Equal(logsLengthError, log.Messages(LogLevel.Debug).Any(m => m.StartsWith("NetConnection.OnRead, exp: ")));
    }

    [Fact]
    public void A_framing_error_drops_the_pending_bytes_but_keeps_bodies_already_cut()
    {
        var pack = new DataPackDefault();
        // A good frame is followed by one with a wrong version byte. The call returns -1 although
        // the first body was already cut and stays queued.
        var chunk = Frame(1).Concat(new byte[] { 0xEE, 1, 0, 9, 5 }).ToArray();
        Assert.Equal(-1, pack.PushData(chunk, chunk.Length));

        var next = Frame(7, 8, 9);
        // The result counts waiting bodies, not new ones: the one kept from before the error plus
        // this one make 2. It also shows that the bad bytes are gone and framing starts afresh.
        Assert.Equal(2, pack.PushData(next, next.Length));
        Assert.Equal(new[] { new byte[] { 1 }, new byte[] { 7, 8, 9 } }, Drain(pack));
    }

    [Fact]
    public void Bad_arguments_are_framing_errors()
    {
        var pack = new DataPackDefault();
        Assert.Equal(-1, pack.PushData(null, 4));
        Assert.Equal(-1, pack.PushData(new byte[2], 3));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Valid_streams_cut_at_random_points_yield_every_body_once_in_order(int seed)
    {
        // The fixed seed makes a failing run repeatable.
        var random = new Random(seed);
        var bodies = Enumerable.Range(0, 300).Select(_ =>
        {
            // About a tenth of the bodies are empty and a tenth are large, up to 32763, the
            // longest Pack allows, since the upper bound of Next is exclusive.
            int size = random.Next(10) switch { 0 => 0, 1 => random.Next(4000, 32764), _ => random.Next(1, 300) };
            var body = new byte[size];
            random.NextBytes(body);
            return body;
        }).ToList();
        var stream = bodies.SelectMany(b => Frame(b)).ToArray();

        var pack = new DataPackDefault();
        var received = new List<byte[]>();
        for (int at = 0; at < stream.Length;)
        {
            // A third of the chunks have only 1 to 5 bytes, so that headers are often split.
            int size = Math.Min(stream.Length - at, random.Next(3) == 0 ? random.Next(1, 6) : random.Next(1, 4097));
            var chunk = new byte[size + random.Next(0, 3)]; // extra bytes beyond iLen must be ignored
            Array.Copy(stream, at, chunk, 0, size);
            int count = pack.PushData(chunk, size);
            Assert.True(count >= 0);
            received.AddRange(Drain(pack));
            at += size;
        }
        Assert.Equal(bodies.Count, received.Count);
        for (int i = 0; i < bodies.Count; i++) Assert.Equal(bodies[i], received[i]);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Random_bytes_never_raise(int seed)
    {
        var random = new Random(seed);
        var pack = new DataPackDefault();
        for (int i = 0; i < 2000; i++)
        {
            var chunk = new byte[random.Next(0, 5000)];
            random.NextBytes(chunk);
            if (random.Next(4) == 0 && chunk.Length > 0) chunk[0] = 3; // reach the length checks more often
            int result = pack.PushData(chunk, random.Next(0, chunk.Length + 1));
            // Garbage may give -1 or a count, and the same pack must go on taking chunks after
            // each error.
            Assert.True(result >= -1);
            Drain(pack);
        }
    }
}
