namespace Zendra.Lua;

/// <summary>Raw bytes that travel to and from scripts as a Lua string (zeros and all).</summary>
public readonly struct LuaByteBuffer(byte[] buffer) : IEquatable<LuaByteBuffer>
{
    public byte[] Buffer { get; } = buffer ?? [];

    public int Length => Buffer.Length;

    public bool Equals(LuaByteBuffer other) => Buffer.AsSpan().SequenceEqual(other.Buffer);

    public override bool Equals(object? obj) => obj is LuaByteBuffer b && Equals(b);

    public override int GetHashCode() => Buffer.Length;

    public static bool operator ==(LuaByteBuffer left, LuaByteBuffer right) => left.Equals(right);

    public static bool operator !=(LuaByteBuffer left, LuaByteBuffer right) => !left.Equals(right);
}
