using BenchmarkDotNet.Attributes;
using Veltra.Engine;
using Veltra.TestSupport;
using VeltraCommon.Net;

namespace Veltra.Bench.Network;

/// <summary>
/// One run of the JSON HTTP DNS resolver over HTTPS (engine web request with the platform's certificate check,
/// JSON read, address checks, table update, link check) on a loop ticking flat out, against one pooled
/// <see cref="HttpClient"/> GET of the same resolver URL.
/// </summary>
[Config(typeof(ShortRunConfig))]
public class ResolverRunBenchmarks
{
    private const string Host = "game.bench";

    private LoopbackResolver _resolver;
    private GameLoop _loop;
    private HttpDispatcher _dispatcher;
    private HttpClient _client;
    private string _url;

    [GlobalSetup]
    public void Setup()
    {
        VeltraCommon.Debugger.Init(new SilentDebugger());
        _resolver = LoopbackResolver.Start(TrustedTestCertificates.Issue("127.0.0.1"));
        _resolver.Answer("/resolve?name=" + Host + "&type=A",
            """{"Status":0,"Answer":[{"name":"game.bench.","type":1,"TTL":60,"data":"10.10.10.10"},{"name":"game.bench.","type":1,"data":"10.10.10.11"}]}""");
        HttpDnsSettings.JsonResolverAddress = _resolver.Address;
        _url = "https://" + _resolver.Address + "/resolve?name=" + Host + "&type=A";
        _client = new HttpClient();
        _loop = new GameLoop();
        _dispatcher = new SceneObject("http").AddComponent<HttpDispatcher>();
        if (PlainGet() < 8 || ResolverRun() != 2)
            throw new InvalidOperationException("the resolver did not answer as set up");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SceneObject.DestroyNow(_dispatcher.SceneObject);
        HttpDnsSettings.Reset();
        _client.Dispose();
        _resolver.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int PlainGet() => _client.GetStringAsync(_url).GetAwaiter().GetResult().Length;

    [Benchmark]
    public int ResolverRun()
    {
        HttpDispatcher.m_dic8888DPlusIPS.Clear();
        var run = _dispatcher.StartRoutine(_dispatcher.Get8888DPlusIPArr("http://" + Host + "/msg"));
        while (run.IsRunning)
            _loop.Tick();
        return HttpDispatcher.m_dic8888DPlusIPS[Host].Count;
    }
}
