using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Veltra.Bench.Codec;
using Veltra.TestSupport;
using VeltraCommon.Net;
using VeltraCommon.Net.Defaultimpl;

namespace Veltra.Bench.Network;

/// <summary>
/// One framed message to a loopback echo server and back: through <see cref="SocketDispatcher"/>
/// (encode, stamp, frame, receive on the completion thread, cut, queue, poll) against two raw sockets that
/// encode, frame and cut the same message by hand: one blocking in its receive, and one read like the
/// dispatcher's reader (a completion-thread receive that queues, and a caller that polls), so that second
/// ratio compares like with like.
/// </summary>
[Config(typeof(ShortRunConfig))]
public class FramedEchoBenchmarks
{
    private const int MsgType = 0x1201;

    private FrameEchoServer _server;
    private SocketDispatcher _dispatcher;
    private const string Blocking = "Against a blocking raw socket";
    private const string Polling = "Against a raw socket read like the dispatcher";

    private Socket _raw;
    private PollingRawSocket _polled;
    private readonly byte[] _header = new byte[4];
    private BetRequest _request;

    [GlobalSetup]
    public void Setup()
    {
        VeltraCommon.Debugger.Init(new SilentDebugger());
        _request = new BetRequest { iUserId = 42, lBalance = 1000, strNick = "player-one", arrBets = new[] { 1, 2, 3, 4, 5 } };
        _server = FrameEchoServer.Start();
        _dispatcher = new SocketDispatcher("bench", new AesDecDefault(), new DataPackDefault(), new TypeFirstDataPack());
        if (!_dispatcher.Connect("127.0.0.1", (uint)_server.Port, null, false)) throw new InvalidOperationException("dispatcher did not connect");
        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _raw.Connect(IPAddress.Loopback, _server.Port);
        _polled = new PollingRawSocket(_server.Port);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _dispatcher.Close();
        _raw.Dispose();
        _polled.Dispose();
        _server.Dispose();
    }

    [BenchmarkCategory(Blocking), Benchmark(Baseline = true)]
    public int RawSocketByHand()
    {
        _raw.Send(Frame());
        ReceiveExactly(_header);
        var reply = new byte[BinaryPrimitives.ReadInt16BigEndian(_header.AsSpan(2)) - 4];
        ReceiveExactly(reply);
        return BinaryPrimitives.ReadInt32LittleEndian(reply);
    }

    [BenchmarkCategory(Blocking), Benchmark]
    public int ThroughSocketDispatcher() => DispatcherRoundTrip();

    [BenchmarkCategory(Polling), Benchmark(Baseline = true)]
    public int RawSocketPolled()
    {
        _polled.Send(Frame());
        var spin = new SpinWait();
        byte[] reply;
        while ((reply = _polled.Poll()) == null) spin.SpinOnce(-1);
        return BinaryPrimitives.ReadInt32LittleEndian(reply);
    }

    [BenchmarkCategory(Polling), Benchmark(Description = "ThroughSocketDispatcher")]
    public int ThroughSocketDispatcherAgainstPolled() => DispatcherRoundTrip();

    /// <summary>The request encoded, stamped with its type and framed by hand.</summary>
    private byte[] Frame()
    {
        var body = HandWrittenBetRequest.Encode(_request);
        BinaryPrimitives.WriteInt32LittleEndian(body, MsgType);
        var frame = new byte[body.Length + 4];
        frame[0] = 3;
        frame[1] = 1;
        BinaryPrimitives.WriteInt16BigEndian(frame.AsSpan(2), (short)frame.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    private int DispatcherRoundTrip()
    {
        _dispatcher.SendMsg(_request, MsgType);
        var spin = new SpinWait();
        VeltraCommon.Net.Interface.Decompression message;
        while ((message = _dispatcher.GetMsg()) == null) spin.SpinOnce(-1);
        return message.iMsgType;
    }

    private void ReceiveExactly(byte[] target)
    {
        for (int at = 0; at < target.Length;)
        {
            int n = _raw.Receive(target, at, target.Length - at, SocketFlags.None);
            if (n == 0) throw new IOException("echo server closed");
            at += n;
        }
    }
}
