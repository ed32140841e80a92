namespace Zendra.Engine.Bundles;

/// <summary>
/// A bundle opened off the frame-loop thread: poll <see cref="AsyncLoad.IsDone"/>, then read
/// <see cref="Bundle"/> (null when it could not be opened; the reason is logged).
/// </summary>
public sealed class BundleOpenRequest : AsyncLoad
{
    private readonly Task<ResourceBundle?> _task;

    internal BundleOpenRequest(Task<ResourceBundle?> task)
        : base(task)
    {
        _task = task;
    }

    public ResourceBundle? Bundle => _task.IsCompletedSuccessfully ? _task.Result : null;
}
