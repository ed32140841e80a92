using System.Text;
using Zendra.Engine.Diagnostics;

namespace Zendra.Host.Net;

/// <summary>Dumps bytes into the log as decimal numbers, each followed by ",", for reading a bad packet after the fact.</summary>
/// <remarks>A long dump shows its first <see cref="MaxBytes"/> bytes and the total, so a hostile body cannot flood the log.</remarks>
internal static class ByteDump
{
    public const int MaxBytes = 256;

    public static string Text(byte[] data, int length) => Text(data.AsSpan(0, Math.Clamp(length, 0, data.Length)));

    public static string Text(ReadOnlySpan<byte> data)
    {
        var total = data.Length;
        var count = Math.Min(total, MaxBytes);
        var text = new StringBuilder((count * 4) + 32);
        for (var i = 0; i < count; i++)
        {
            text.Append(data[i]).Append(',');
        }

        if (total > count)
        {
            text.Append("... (").Append(total).Append(" bytes)");
        }

        return text.ToString();
    }

    /// <summary>Logs the dump (without the writer's stack, which would outweigh the line).</summary>
    public static void Print(byte[] data, int length) => Log.Write(LogType.Log, Text(data, length), string.Empty);

    /// <inheritdoc cref="Print(byte[], int)"/>
    public static void Print(ReadOnlySpan<byte> data) => Log.Write(LogType.Log, Text(data), string.Empty);
}
