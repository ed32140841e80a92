namespace Zendra.Host.Update;

/// <summary>
/// The running status of a download batch: files in the batch, files finished, the finished
/// file's destination (empty for a progress report), bytes expected and bytes received.
/// </summary>
public delegate void DownLoadStatus(int max, int process, string message, long mostLength, long currentLength);
