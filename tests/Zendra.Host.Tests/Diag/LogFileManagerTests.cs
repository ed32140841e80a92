/*
 * Covers the two outputs of the log capture: the short list of entries drawn on screen, mLines,
 * and the queue of lines waiting for the file, mWriteTxt. Both are static, so tests without a host
 * reset them before and after. Tests of the file call Started first, since lines added earlier are
 * dropped, then add lines and step a frame, which writes the queue out. FileLines reads the result
 * back.
 */
using System.Text;
using Xunit;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Core;
using Zendra.Host.Diag;
using Zendra.Host.Tests.Core;

namespace Zendra.Host.Tests.Diag;

[Collection(HostCollection.Name)]
public sealed class LogFileManagerTests
{
    [Fact]
    public void The_screen_keeps_the_last_21_entries()
    {
        HostState.Reset();
        for (var i = 1; i <= 22; i++)
        {
            LogFileManager.Log("line " + i);
        }

        var lines = LogFileManager.mLines;
        Assert.Equal(21, lines.Count);
        Assert.Equal("line 2", lines[0]);
        Assert.Equal("line 22", lines[^1]);
        HostState.Reset();
    }

    [Fact]
    public void Log_joins_its_arguments_into_one_entry_and_needs_every_one()
    {
        HostState.Reset();
        LogFileManager.Log("a", "b", "c");
        LogFileManager.Log(1, true);

        Assert.Equal(["a, b, c", "1, True"], LogFileManager.mLines);
        // A null among the arguments is refused with an exception instead of being joined as empty
        // text.
        Assert.Throws<ArgumentNullException>(() => LogFileManager.Log("a", null!));
        HostState.Reset();
    }

    [Fact]
    public void An_error_puts_message_and_stack_on_screen_and_only_the_message_in_the_file()
    {
        using var host = new HostFixture();
        var capture = Started(host);

        Log.Write(LogType.Error, "it broke", "at Somewhere()");
        Log.Warning("careful");
        Log.Info("hello\nsecond line");
        host.Step();

        // Only the error reaches the screen, message and stack as separate entries. The warning
        // and the info line go to the file alone, where an entry with a line break takes up two
        // lines.
        Assert.Equal(["it broke", "at Somewhere()"], LogFileManager.mLines);
        Assert.Equal(["it broke", "careful", "hello", "second line"], FileLines(capture));
        Assert.Empty(LogFileManager.mWriteTxt);
    }

    [Fact]
    public void The_file_starts_with_a_byte_order_mark_and_each_entry_ends_with_a_line_feed()
    {
        using var host = new HostFixture();
        var capture = Started(host);

        LogFileManager.addLog("one");
        LogFileManager.addLog("one");
        host.Step();
        // The second frame makes a second write to the same file. It must append without another
        // byte order mark, which the text comparison below would reveal.
        LogFileManager.addLog("two");
        host.Step();

        var bytes = File.ReadAllBytes(capture.outpath!);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal("one\none\ntwo\n", Encoding.UTF8.GetString(bytes[3..]));
    }

    [Fact]
    public void Lines_before_the_start_are_dropped_and_each_run_starts_a_new_file()
    {
        using var host = new HostFixture();
        File.WriteAllText(Util.DataPath + LogFileManager.FileName, "old run\n");
        LogFileManager.addLog("too early");
        Log.Info("also too early");

        var capture = Started(host);
        // Starting removes the file of the previous run but creates no new one; that happens with
        // the first line written.
        Assert.False(File.Exists(capture.outpath));
        LogFileManager.addLog("now");
        host.Step();

        Assert.Equal(["now"], FileLines(capture));
        Assert.Equal(Util.DataPath + LogFileManager.FileName, capture.outpath);
    }

    [Fact]
    public void Lines_from_other_threads_all_reach_the_file()
    {
        using var host = new HostFixture();
        var capture = Started(host);

        // Parallel.For returns only after all 500 calls have finished, so a single step has the
        // whole queue to write.
        Parallel.For(0, 500, i => LogFileManager.addLog("socket " + i));
        host.Step();

        Assert.Equal(500, FileLines(capture).Length);
    }

    [Fact]
    public void A_failing_write_keeps_the_line_for_the_next_frame()
    {
        using var host = new HostFixture();
        var capture = Started(host);
        // A directory at the file's own path makes each write fail until it is deleted.
        Directory.CreateDirectory(capture.outpath!);

        LogFileManager.addLog("kept");
        host.Step();
        host.Step();
        Assert.Contains("kept", LogFileManager.mWriteTxt);
        // After two failing frames the queue holds "kept" and one other entry, so it does not grow
        // by a line for each failure.
        Assert.Equal(2, LogFileManager.mWriteTxt.Count);

        Directory.Delete(capture.outpath!);
        host.Step();

        Assert.Equal("kept", FileLines(capture)[0]);
        Assert.Empty(LogFileManager.mWriteTxt);
    }

    [Fact]
    public void Without_a_data_folder_lines_wait_for_it_and_the_wait_is_said_once()
    {
        using var host = new HostFixture();
        using var log = new LogRecorder();
        // The folder has to go before the capture starts, so that it finds none from its first
        // frame on.
        Directory.Delete(Util.DataPath, recursive: true);
        var capture = Started(host);

        LogFileManager.addLog("early");
        host.Step(3);
        Directory.CreateDirectory(Util.DataPath);
        host.Step();

        // Several frames pass without the folder, yet there is one warning and no error. The
        // screen list stays empty too.
        Assert.Single(log.Entries, e => e.Type == LogType.Warning && e.Message.StartsWith(LogFileManager.FileName + " is not written", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Type is LogType.Error or LogType.Exception);
        Assert.Equal("early", FileLines(capture)[0]);
        Assert.Empty(LogFileManager.mLines);
    }

    [Fact]
    public void The_screen_entries_are_drawn_in_red_top_to_bottom()
    {
        using var host = new HostFixture();
        Started(host);
        LogFileManager.Log("first");
        LogFileManager.Log("second");

        host.Step();

        var texts = Drawn.Texts(host.World);
        Assert.Equal(["first", "second"], texts.Select(t => t.Text));
        Assert.All(texts, t => Assert.Equal(new Engine.Scene.Color(1, 0, 0, 1), t.Color));
        // Y grows downwards, so the older entry is drawn above the newer one.
        Assert.True(texts[0].Rect.Y < texts[1].Rect.Y);
    }

    /// <summary>
    /// Adds the capture and steps one frame, because the component starts with the frame and not
    /// when it is added. Lines logged after this return are kept.
    /// </summary>
    private static LogFileManager Started(HostFixture host)
    {
        var capture = host.World.CreateObject("Log").AddComponent<LogFileManager>();
        host.Step();
        Assert.True(LogFileManager.isOpen);
        return capture;
    }

    /// <summary>
    /// Drops empty pieces, and with them the one after the final line feed, so blank log lines do
    /// not show up here.
    /// </summary>
    private static string[] FileLines(LogFileManager capture) =>
        File.ReadAllText(capture.outpath!).TrimStart('\uFEFF').Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
