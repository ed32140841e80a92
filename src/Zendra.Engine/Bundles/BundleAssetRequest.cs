namespace Zendra.Engine.Bundles;

/// <summary>
/// A load that finishes off the frame-loop thread. Frame-loop code polls <see cref="IsDone"/>
/// (a routine can wait on it) and then reads <see cref="Asset"/>.
/// </summary>
public sealed class BundleAssetRequest
{
    private readonly Task<object?> _task;

    internal BundleAssetRequest(Task<object?> task)
    {
        _task = task;
    }

    public bool IsDone => _task.IsCompleted;

    /// <summary>The asset, or null while loading or when there was none.</summary>
    public object? Asset => _task.IsCompletedSuccessfully ? _task.Result : null;

    /// <summary>Blocks until the load has finished (for callers off the frame loop and for tests).</summary>
    public object? Wait(TimeSpan timeout) => _task.Wait(timeout) ? Asset : null;
}
