/*
 * Measures one request and its answer over loopback HTTP by two routes: a blocking HttpClient GET,
 * and the dispatcher, whose answer is collected by polling GetMsg between ticks of a game loop.
 * Setup starts the server, builds the loop, dispatcher and a ready-made URL, then runs each route
 * once and stops if a result is unexpected. Both dispatcher benchmarks go through RoundTrip, which
 * adds to the shared message and frame counters.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Veltra.Bench.Codec;
using Veltra.Engine;
using Veltra.TestSupport;
using VeltraCommon.Net;
using VeltraCommon.Net.Defaultimpl;
using VeltraCommon.Net.HttpImpl;
using VeltraCommon.Util;

namespace Veltra.Bench.Network;

/// <summary>
/// One message to a loopback HTTP game server and back: <see cref="HttpDispatcher"/> from <c>SendMsg</c> to
/// <c>GetMsg</c> on a real-clock loop (ticking flat out, and paced at 60 frames per second), against a
/// hand-written pooled <see cref="HttpClient"/> GET of the same hex URL with the hex answer decoded.
/// </summary>
[Config(typeof(ShortRunConfig))]
public class HttpDispatcherBenchmarks
{
    private const int MsgType = 0x1301;
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60);

    private LoopbackGameServer _server;
    private GameLoop _loop;
    private HttpDispatcher _dispatcher;
    private HttpClient _client;
    private BetRequest _request;
    private string _url;
    private long _messages;
    private long _frames;

    [GlobalSetup]
    public void Setup()
    {
        VeltraCommon.Debugger.Init(new SilentDebugger());
        _request = new BetRequest { iUserId = 42, lBalance = 1000, strNick = "player-one", arrBets = new[] { 1, 2, 3, 4, 5 } };
        _server = LoopbackGameServer.Start();
        _client = new HttpClient();
        _loop = new GameLoop();
        _dispatcher = new SceneObject("http").AddComponent<HttpDispatcher>();
        _dispatcher.Init("bench", new AesDecDefault(), new HttpDataPackDefault(), new TypeFirstDataPack());
        _dispatcher.SetUseDPlus(false, false, false);
        _dispatcher.Connect(_server.UrlOf("msg"), "", "");
        var body = XConvert.ToByte(_request);
        // Overwrites the first four bytes of the encoded body in place, so it has to run before
        // the body is turned into the URL's hex text.
        new TypeFirstDataPack().Pack(body, MsgType);
        _url = _server.UrlOf("msg") + "?s=" + Convert.ToHexString(body);
        if (HandWrittenGet() != body.Length || ThroughHttpDispatcher() != MsgType)
            throw new InvalidOperationException("the two round trips disagree");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // ResetCount clears the counters before every iteration, so the average covers the last
        // iteration only. They stay zero when the hand-written GET was measured, and the guard
        // then avoids dividing by zero.
        if (_messages > 0)
            Console.WriteLine("// frames per message through the dispatcher: " + (_frames / (double)_messages).ToString("0.00"));
        SceneObject.DestroyNow(_dispatcher.SceneObject);
        _client.Dispose();
        _server.Dispose();
    }

    [IterationSetup]
    public void ResetCount() => (_messages, _frames) = (0, 0);

    [Benchmark(Baseline = true)]
    public int HandWrittenGet()
    {
        var text = _client.GetStringAsync(_url).GetAwaiter().GetResult();
        return Convert.FromHexString(text).Length;
    }

    [Benchmark]
    public int ThroughHttpDispatcher() => RoundTrip(paced: false);

    [Benchmark]
    public int ThroughHttpDispatcherAt60Fps() => RoundTrip(paced: true);

    private int RoundTrip(bool paced)
    {
        _dispatcher.SendMsg(_request, MsgType);
        var frames = 0;
        var watch = Stopwatch.StartNew();
        VeltraCommon.Net.Interface.Decompression message;
        // Polls before the first tick, so frames is the number of ticks that passed before the
        // message appeared.
        while ((message = _dispatcher.GetMsg()) == null)
        {
            _loop.Tick();
            frames++;
            if (paced)
            {
                // The deadline counts from the start of the loop, not from the previous frame, so
                // a slow tick shortens the next sleep instead of delaying all later frames. After
                // the third tick the target is 50 ms; at 42 ms elapsed the thread sleeps 8 ms.
                var due = Frame * frames - watch.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            }
        }
        _messages++;
        _frames += frames;
        return message.iMsgType;
    }
}
