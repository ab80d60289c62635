using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Tolvane.Server;

/// <summary>A server running in this process on the loopback address, for tests and benchmarks.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ServerHost(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    public Uri Address { get; }
    public IServiceProvider Services => _app.Services;

    /// <summary>Starts on 127.0.0.1 at a free port; the store is ready when this returns.</summary>
    public static async Task<ServerHost> StartAsync(Action<ServerOptions> configure, params string[] args)
    {
        var app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default", "Warning", .. args], configure);
        await ServerApp.InitializeAsync(app);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ServerHost(app, new Uri(address.EndsWith('/') ? address : address + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        var store = _app.Services.GetRequiredService<Storage.IServerStore>();
        await _app.StopAsync();
        await _app.DisposeAsync();
        await store.DisposeAsync();
    }
}
