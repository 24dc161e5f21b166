using Microsoft.Extensions.Hosting;

namespace Pilgrimage.Server;

/// <summary>The host lifetime of a server inside another program: the program, not a console signal, stops it.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
