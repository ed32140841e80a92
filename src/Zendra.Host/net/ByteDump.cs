using System.Text;
using Zendra.Engine.Diagnostics;

namespace Zendra.Host.Net;

/// <summary>Dumps bytes into the log as decimal numbers, each followed by ",", for reading a bad packet after the fact.</summary>
internal static class ByteDump
{
    public static string Text(byte[] data, int length)
    {
        var count = Math.Clamp(length, 0, data.Length);
        var text = new StringBuilder(count * 4);
        for (var i = 0; i < count; i++)
        {
            text.Append(data[i]).Append(',');
        }

        return text.ToString();
    }

    public static void Print(byte[] data, int length) => Log.Info(Text(data, length));
}
