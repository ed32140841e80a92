using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Zendra.DevServer.Hosting;

/// <summary>
/// A Kestrel application on 127.0.0.1 started inside the calling process: no configuration
/// files, no console logging and no signal handling of its own, so tests and the desktop program
/// can run several side by side. Handlers that wait without end observe <see cref="Stopping"/>.
/// </summary>
public sealed class LoopbackWebHost : IAsyncDisposable
{
    /// <summary>How long a stop waits for open requests before it cuts them.</summary>
    public static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(3);

    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping;
    private bool _stopped;

    private LoopbackWebHost(WebApplication app, CancellationTokenSource stopping, int port, bool secure)
    {
        _app = app;
        _stopping = stopping;
        Port = port;
        BaseUrl = (secure ? "https" : "http") + "://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/";
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/" (or "https://…" with a certificate).</summary>
    public string BaseUrl { get; }

    /// <summary>Cancelled when the host begins to stop.</summary>
    public CancellationToken Stopping => _stopping.Token;

    /// <summary>
    /// Binds the port (0 picks a free one), lets <paramref name="map"/> add middleware and
    /// endpoints, and starts; returns once connections can be made.
    /// </summary>
    public static LoopbackWebHost Start(int port, Action<WebApplication, CancellationToken> map, X509Certificate2? certificate = null)
    {
        ArgumentNullException.ThrowIfNull(map);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        if (certificate is not null)
        {
            builder.WebHost.UseKestrelHttpsConfiguration();
        }

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 256L * 1024 * 1024;
            kestrel.Listen(IPAddress.Loopback, port, listen =>
            {
                if (certificate is not null)
                {
                    listen.UseHttps(certificate);
                }
            });
        });
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, NoSignalLifetime>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = ShutdownTimeout);

        var app = builder.Build();
        var stopping = new CancellationTokenSource();
        map(app, stopping.Token);
        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            stopping.Dispose();
            ((IDisposable)app).Dispose();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        return new LoopbackWebHost(app, stopping, new Uri(address).Port, certificate is not null);
    }

    /// <summary>Ends waiting handlers, then stops Kestrel (open requests get <see cref="ShutdownTimeout"/>).</summary>
    public async Task StopAsync()
    {
        if (_stopped)
        {
            return;
        }

        _stopped = true;
        await _stopping.CancelAsync().ConfigureAwait(false);
        await _app.StopAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }
}
