namespace Zendra.Host.Update;

/// <summary>
/// A notification from the worker: "UpdateDownload" and "UpdateDownloadError" carry the
/// destination path; "UpdateProgress" carries [speed text, bytes since the transfer's previous report,
/// the transfer's destination].
/// </summary>
public class NotiData
{
    public NotiData(string name, object? param)
    {
        evName = name;
        evParam = param;
    }

    public string evName { get; set; }

    public object? evParam { get; set; }

    /// <summary>The batch whose transfer this is about, or null.</summary>
    public IDownloadOwner? Owner { get; init; }
}
