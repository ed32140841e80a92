namespace Zendra.Host.Net;

/// <summary>
/// A receive block that messages view: its bytes, and a count of who still reads them (the framer
/// while it fills the block, and each message that has not been let go). When the count reaches
/// zero a block of the usual size goes back to a small shared pool, so the next reads land in
/// memory that is already warm instead of in new arrays. A message that escapes to the scripts
/// is copied out first (<see cref="ByteBuffer.Detach"/>), so a pooled block is never read again.
/// </summary>
internal sealed class ReceiveBlock
{
    /// <summary>Blocks kept for reuse at most (4 MB at the usual size).</summary>
    private const int PoolLimit = 64;

    private static readonly Stack<byte[]> s_pool = new();
    private int _users = 1;

    private ReceiveBlock(byte[] bytes) => Bytes = bytes;

    public byte[] Bytes { get; }

    /// <summary>How many blocks wait in the pool (tests).</summary>
    internal static int Pooled
    {
        get
        {
            lock (s_pool)
            {
                return s_pool.Count;
            }
        }
    }

    /// <summary>A block of <paramref name="size"/> bytes held by its caller; from the pool when it has the usual size.</summary>
    public static ReceiveBlock Rent(int size)
    {
        if (size == MessageFramer.BlockSize)
        {
            lock (s_pool)
            {
                if (s_pool.TryPop(out var pooled))
                {
                    return new ReceiveBlock(pooled);
                }
            }
        }

        // Uninitialised: only bytes a read has written are ever framed or shown.
        return new ReceiveBlock(GC.AllocateUninitializedArray<byte>(size));
    }

    /// <summary>Whether anyone but the one caller still reads the block.</summary>
    public bool IsShared => Volatile.Read(ref _users) > 1;

    /// <summary>One more reader: a message that views the block.</summary>
    public void AddUser() => Interlocked.Increment(ref _users);

    /// <summary>One reader less; the last one puts a block of the usual size back into the pool.</summary>
    public void Release()
    {
        if (Interlocked.Decrement(ref _users) != 0 || Bytes.Length != MessageFramer.BlockSize)
        {
            return;
        }

        lock (s_pool)
        {
            if (s_pool.Count < PoolLimit)
            {
                s_pool.Push(Bytes);
            }
        }
    }
}
