using System.Runtime.InteropServices;

namespace Zendra.EndToEnd.Tests.Audio;

/// <summary>
/// A temporary HOME whose .asoundrc makes ALSA's default PCM a <c>file</c> plugin (16-bit stereo
/// at 48 kHz through <c>plug</c>) writing raw samples into a named pipe. The null sink behind it
/// takes samples as fast as they come, so the pipe is read at the real-time rate: the device is
/// paced by the reader as by a sound card.
/// </summary>
internal sealed partial class AlsaCapture : IDisposable
{
    public const int Rate = 48000;
    private const int BytesPerFrame = 4;
    private const int SetPipeSize = 1031;
    private const int WriteOnlyNonBlocking = 0x1 | 0x800;

    private readonly string _fifo;
    private readonly Thread _reader;
    private readonly MemoryStream _captured = new();
    private volatile bool _stopping;

    public AlsaCapture()
    {
        Home = Path.Combine(Path.GetTempPath(), "zendra-alsa-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Home);
        _fifo = Path.Combine(Home, "out.raw");
        if (mkfifo(_fifo, 0x180) != 0)
        {
            throw new IOException("mkfifo failed: " + Marshal.GetLastPInvokeError());
        }

        File.WriteAllText(Path.Combine(Home, ".asoundrc"), $$"""
            pcm.!default { type plug; slave { pcm "capture"; format S16_LE; rate {{Rate}}; channels 2 } }
            pcm.capture { type file; slave.pcm "null"; file "{{_fifo}}"; format "raw" }
            """);
        _reader = new Thread(Read) { IsBackground = true, Name = "alsa capture" };
        _reader.Start();
    }

    public string Home { get; }

    /// <summary>Stops reading and returns the left channel as floats.</summary>
    public float[] Finish()
    {
        _stopping = true;

        // A reader waiting in open() for the next writer is released by a writer of our own.
        var fd = open(_fifo, WriteOnlyNonBlocking);
        if (fd >= 0)
        {
            _ = close(fd);
        }

        if (!_reader.Join(TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("the capture reader did not stop");
        }

        var bytes = _captured.ToArray();
        var left = new float[bytes.Length / BytesPerFrame];
        for (var i = 0; i < left.Length; i++)
        {
            left[i] = BitConverter.ToInt16(bytes, i * BytesPerFrame) / 32768f;
        }

        return left;
    }

    public void Dispose()
    {
        _stopping = true;
        try
        {
            Directory.Delete(Home, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Read()
    {
        var buffer = new byte[16384];
        System.Diagnostics.Stopwatch? clock = null;
        while (!_stopping)
        {
            // The device may open and close the PCM more than once: each writer is read to its end.
            using var pipe = new FileStream(_fifo, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            _ = fcntl((int)pipe.SafeFileHandle.DangerousGetHandle(), SetPipeSize, 4096);
            while (true)
            {
                clock ??= System.Diagnostics.Stopwatch.StartNew();
                var allowed = (long)(clock.Elapsed.TotalSeconds * Rate * BytesPerFrame) - _captured.Length;
                if (allowed < BytesPerFrame)
                {
                    Thread.Sleep(2);
                    continue;
                }

                var n = pipe.Read(buffer, 0, (int)Math.Min(buffer.Length, allowed - (allowed % BytesPerFrame)));
                if (n <= 0)
                {
                    break;
                }

                _captured.Write(buffer, 0, n);
            }
        }
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int mkfifo(string path, uint mode);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int close(int fd);

    [LibraryImport("libc")]
    private static partial int fcntl(int fd, int command, int argument);
}
