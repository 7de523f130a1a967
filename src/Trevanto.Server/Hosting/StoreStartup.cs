using Microsoft.Extensions.Hosting;
using Trevanto.Server.Store;

namespace Trevanto.Server.Hosting;

/// <summary>Opens the store (schema, notification listener) before the server accepts requests; closes it last.</summary>
public sealed class StoreStartup(IServerStore store) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken) => store.initializeAsync(cancellationToken);

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
