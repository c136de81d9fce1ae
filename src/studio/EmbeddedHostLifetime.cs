namespace Studio;

/// <summary>
/// The lifetime of services running inside another program: they take no console signals, so Ctrl+C and
/// SIGTERM reach the program that hosts them instead of stopping only the services.
/// </summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
