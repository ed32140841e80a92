namespace Zendra.Host.Update;

/// <summary>
/// A notification from the worker: "UpdateDownload" and "UpdateDownloadError" carry the
/// destination path; "UpdateProgress" carries [speed text, bytes since the transfer's previous report].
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
}
