using BenchmarkDotNet.Attributes;
using Zendra.Bench.Host;
using Zendra.DevServer.Web;
using Zendra.Host.Core;
using Zendra.Host.Web;
using Zendra.Lua;

namespace Zendra.Bench.Web;

/// <summary>
/// One GET of a 1 MB body from the Kestrel echo: through the scripts' <c>httpGetData</c> (the
/// request started from Lua, the transfer waited for without stepping, then one frame that runs
/// the routine's look and the Lua callback; the half-second poll itself is not timed) against a
/// bare <see cref="HttpClient"/> GetStringAsync of the same body.
/// </summary>
public class HttpRequestBenchmarks
{
    private WebEchoServer _server = null!;
    private BenchHost _host = null!;
    private LuaState _lua = null!;
    private LuaFunction _get = null!;
    private HttpManager _manager = null!;
    private HttpClient _client = null!;
    private string _url = "";

    [GlobalSetup]
    public void Setup()
    {
        _server = new WebEchoServer();
        _server.Start();
        _url = _server.BaseUrl + "bytes?size=1048576";
        _host = new BenchHost(LuaRuntimeKind.Puc);

        // One frame covers the routine's half-second wait: the poll itself is not what is timed.
        _host.World.Time.MaximumDeltaTime = 0.5;
        _lua = _host.StartLua();
        _manager = AppFacade.Instance.AddManager<HttpManager>(ManagerName.HttpManager);
        _lua.SetGlobal("http", _manager);
        _lua.SetGlobal("url", _url);
        _get = (LuaFunction)_lua.DoString("got = 0 return function() http:httpGetData(url, function(text) got = #text end, 10000) end")[0]!;
        _client = new HttpClient();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _host.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true)]
    public async Task<int> BareHttpClient() => (await _client.GetStringAsync(_url)).Length;

    [Benchmark]
    public int HttpGetData()
    {
        _get.Call();
        while (_manager.FinishedCount == 0)
        {
            Thread.Yield();
        }

        while (_manager.PendingCount > 0)
        {
            _host.World.Step(0.5);
        }

        return 1;
    }
}
