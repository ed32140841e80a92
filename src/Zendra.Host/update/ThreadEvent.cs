namespace Zendra.Host.Update;

/// <summary>
/// A work item for the worker thread. For "UpdateDownload" the arguments are [0] the URL and
/// [1] the destination's full path, optionally followed by [2] the expected size in bytes and
/// [3] the expected MD5; with those the file replaces its destination only when it matches.
/// </summary>
public class ThreadEvent
{
    /// <summary>The kind of work: "UpdateDownload" or "UpdateExtract".</summary>
    public string? Key { get; set; }

    public List<object?> evParams { get; } = [];

    /// <summary>The batch the item belongs to, or null (scripts' own items).</summary>
    public IDownloadOwner? Owner { get; set; }
}
