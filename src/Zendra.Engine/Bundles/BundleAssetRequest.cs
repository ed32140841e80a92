namespace Zendra.Engine.Bundles;

/// <summary>
/// An asset load that finishes off the frame-loop thread: poll <see cref="AsyncLoad.IsDone"/>,
/// then read <see cref="Asset"/>. The progress follows the bytes read from the bundle.
/// </summary>
public sealed class BundleAssetRequest : AsyncLoad
{
    private readonly Task<object?> _task;

    internal BundleAssetRequest(Func<BundleAssetRequest, object?> load)
        : this(new TaskCompletionSource<object?>(), load)
    {
    }

    private BundleAssetRequest(TaskCompletionSource<object?> done, Func<BundleAssetRequest, object?> load)
        : base(done.Task)
    {
        _task = done.Task;
        Task.Run(() =>
        {
            try
            {
                done.SetResult(load(this));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
    }

    /// <summary>The asset, or null while loading or when there was none.</summary>
    public object? Asset => _task.IsCompletedSuccessfully ? _task.Result : null;

    /// <summary>Blocks until the load has finished (for callers off the frame loop and for tests).</summary>
    public object? Wait(TimeSpan timeout) => WaitDone(timeout) ? Asset : null;
}
