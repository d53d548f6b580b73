using System.Diagnostics;
using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.Engine.Time;
using Veltra.TestSupport;
using VeltraCommon.Net;
using VeltraCommon.Net.Defaultimpl;
using VeltraCommon.Net.HttpImpl;
using VeltraCommon.Net.Interface;
using VeltraCommon.Util;

namespace VeltraCommon.Tests.Net;

/// <summary>
/// A manual loop with HTTP dispatchers on it. Time moves only while no exchange is on the wire, so a
/// try's time-out counts the loop's time, not how long a loopback exchange happened to take.
/// </summary>
public class HttpDispatcherFixture : IDisposable
{
    protected const double Frame = 1.0 / 60;
    protected readonly GameLoop Loop = GameLoop.CreateManual(out ManualClock _);
    protected readonly LogCapture LogLines = Log.Capture();
    private readonly List<HttpDispatcher> _dispatchers = new();

    protected HttpDispatcherFixture()
    {
        VeltraCommonState.Reset();
    }

    public virtual void Dispose()
    {
        LogLines.Dispose();
        VeltraCommonState.Reset();
    }

    /// <summary>A connected dispatcher without HTTP DNS resolvers; its link notice is taken.</summary>
    protected T NewDispatcher<T>(string main, string backup = "", string intranet = "", string key = "game") where T : HttpDispatcher, new()
    {
        var dispatcher = new SceneObject("http " + key).AddComponent<T>();
        dispatcher.Init(key, new AesDecDefault(), new HttpDataPackDefault(), new TypeFirstDataPack());
        dispatcher.SetUseDPlus(true, false, false);
        dispatcher.Connect(main, backup, intranet);
        Assert.Equal(SocketStatusInfo.SOCKET_LINK_SUCCESS, dispatcher.GetSocketStatus().m_strMsgType);
        _dispatchers.Add(dispatcher);
        return dispatcher;
    }

    protected HttpDispatcher NewDispatcher(string main, string backup = "", string intranet = "", string key = "game") =>
        NewDispatcher<HttpDispatcher>(main, backup, intranet, key);

    /// <summary>Ticks until the condition holds; frames advance the clock only while no dispatcher's try is in flight.</summary>
    protected void Run(Func<bool> until)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            if (watch.Elapsed > Net.Limit)
                throw new TimeoutException("condition not met within " + Net.Limit.TotalSeconds + " s of real time, "
                    + Loop.Clock.RealTimeSinceStartupExact.ToString("0.00") + " s of loop time");
            if (_dispatchers.Any(InFlight))
            {
                Loop.Step(0);
                Thread.Sleep(1);
            }
            else
            {
                Loop.Step(Frame);
            }
        }
    }

    /// <summary>Ticks until every dispatcher is idle: nothing queued, nothing active.</summary>
    protected void RunUntilIdle() => Run(() => _dispatchers.All(d => d.m_readyHttpReq.Count == 0 && d.m_lisHttpReq.Count == 0));

    protected static bool InFlight(HttpDispatcher dispatcher) =>
        dispatcher.m_lisHttpReq.Count > 0 && dispatcher.m_lisHttpReq[0].m_cSimpleHttp is { IsDone: false };

    /// <summary>The request lines a game server saw, as "path" (the query left out).</summary>
    protected static List<string> Paths(LoopbackGameServer server) =>
        server.Requests.Select(r => r.RequestLine.Split(' ')[1].Split('?')[0]).ToList();
}
