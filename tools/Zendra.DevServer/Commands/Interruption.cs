using System.Runtime.InteropServices;

namespace Zendra.DevServer.Commands;

/// <summary>Waiting for Ctrl-C or SIGTERM (or the caller's cancellation) so a server stops in order instead of being killed mid-write.</summary>
public static class Interruption
{
    public static async Task WaitAsync(CancellationToken cancel)
    {
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Interrupted: the caller stops its server.
        }

        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }
    }
}
