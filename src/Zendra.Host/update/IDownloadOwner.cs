namespace Zendra.Host.Update;

/// <summary>
/// What a download item belongs to (a batch). Its notifications carry it, so that the batch counts
/// only its own transfers; once its token is cancelled, queued items are dropped and running
/// transfers stop.
/// </summary>
public interface IDownloadOwner
{
    CancellationToken Cancellation { get; }
}
