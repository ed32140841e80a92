using System.Diagnostics;

namespace Zendra.Tests.Shared;

/// <summary>
/// Bounded waits for work on other threads (sockets, downloads, child processes), the one place
/// tests block. Frames are never waited for: tests step the world themselves, and when they step
/// while they wait, the overload taking a step runs it.
/// </summary>
public static class Wait
{
    /// <summary>How long a wait lasts before it fails, unless told otherwise.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    /// <summary>Returns once <paramref name="condition"/> holds; fails, naming <paramref name="what"/>, after the timeout.</summary>
    public static void Until(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        if (!Within(timeout ?? Timeout, condition))
        {
            throw TimedOut(what, timeout, null);
        }
    }

    /// <summary>
    /// Runs <paramref name="step"/> (a frame) until <paramref name="condition"/> holds, with a short
    /// pause after each so the threads the frames wait on get the processor. On time-out the
    /// message adds <paramref name="detail"/> (the state seen last).
    /// </summary>
    public static void Until(Func<bool> condition, Action step, string what, TimeSpan? timeout = null, Func<string>? detail = null)
    {
        ArgumentNullException.ThrowIfNull(step);
        if (!Within(timeout ?? Timeout, condition, step))
        {
            throw TimedOut(what, timeout, detail);
        }
    }

    /// <summary>
    /// Whether <paramref name="condition"/> comes to hold within <paramref name="timeout"/> (for
    /// retries), running <paramref name="step"/> (a frame) between the checks when given.
    /// </summary>
    public static bool Within(TimeSpan timeout, Func<bool> condition, Action? step = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > timeout)
            {
                return false;
            }

            step?.Invoke();
            Pause();
        }

        return true;
    }

    /// <summary>The asynchronous <see cref="Until(Func{bool}, string, TimeSpan?)"/>, for tests that await servers.</summary>
    public static async Task UntilAsync(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > (timeout ?? Timeout))
            {
                throw TimedOut(what, timeout, null);
            }

            await Task.Delay(1).ConfigureAwait(false);
        }
    }

    /// <summary>Checks <paramref name="check"/> again and again for <paramref name="period"/>: nothing more may arrive meanwhile.</summary>
    public static void QuietFor(TimeSpan period, Action check)
    {
        ArgumentNullException.ThrowIfNull(check);
        var clock = Stopwatch.StartNew();
        do
        {
            check();
            Pause();
        }
        while (clock.Elapsed < period);
        check();
    }

    private static TimeoutException TimedOut(string what, TimeSpan? timeout, Func<string>? detail) =>
        new($"timed out after {(timeout ?? Timeout).TotalSeconds:0.#} s waiting for {what}" + (detail is null ? string.Empty : "; " + detail()));

    // A millisecond off the processor, for the other threads a wait is about.
    private static void Pause() => Thread.Sleep(1);
}
