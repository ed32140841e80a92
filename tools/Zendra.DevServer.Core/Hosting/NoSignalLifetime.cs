using Microsoft.Extensions.Hosting;

namespace Zendra.DevServer.Hosting;

/// <summary>
/// A host lifetime that leaves Ctrl-C and SIGTERM to the program: an embedded server stops when
/// its owner stops it, not when the terminal is interrupted.
/// </summary>
internal sealed class NoSignalLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
