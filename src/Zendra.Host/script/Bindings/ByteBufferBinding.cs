using Zendra.Host.Net;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.ByteBuffer for scripts. Byte runs cross as Lua strings of raw bytes.</summary>
internal static class ByteBufferBinding
{
    public static void Register(LuaRegistration r) => r.Class<ByteBuffer>(HostBindings.Module, "ByteBuffer", c => c
        .New(() => new ByteBuffer())
        .New((byte[] data) => new ByteBuffer(data))
        .Instance("Close", b => b.Close())
        .Instance("WriteByte", (ByteBuffer b, int v) => b.WriteByte(unchecked((byte)v)))
        .Instance("WriteInt", (ByteBuffer b, int v) => b.WriteInt(v))
        .Instance("WriteShort", (ByteBuffer b, int v) => b.WriteShort(unchecked((ushort)v)))
        .Instance("WriteLong", (ByteBuffer b, long v) => b.WriteLong(v))
        .Instance("WriteFloat", (ByteBuffer b, float v) => b.WriteFloat(v))
        .Instance("WriteDouble", (ByteBuffer b, double v) => b.WriteDouble(v))
        .Instance("WriteString", (ByteBuffer b, string v) => b.WriteString(v))
        .Instance("WriteBytes", (ByteBuffer b, byte[] v) => b.WriteBytes(v))
        .Instance("WriteBuffer", (ByteBuffer b, byte[] v) => b.WriteBuffer(v))
        .Instance("ReadByte", b => (int)b.ReadByte())
        .Instance("resetReadPos", b => b.resetReadPos())
        .Instance("ReadInt", b => b.ReadInt())
        .Instance("ReadShort", b => (int)b.ReadShort())
        .Instance("readInt32BE", b => b.readInt32BE())
        .Instance("readInt16BE", b => b.readInt16BE())
        .Instance("readFloatBE", b => b.readFloatBE())
        .Instance("ReadLong", b => b.ReadLong())
        .Instance("ReadFloat", b => b.ReadFloat())
        .Instance("readUInt8", b => b.readUInt8())
        .Instance("ReadString", b => b.ReadString())
        .Instance("ReadString", (ByteBuffer b, int len) => b.ReadString(len))
        .Instance("ReadDouble", b => b.ReadDouble())
        .Instance("ReadBytes", b => b.ReadBytes())
        .Instance("ReadBuffer", b => b.ReadBuffer())
        .Instance("ToBytes", b => b.ToBytes())
        .Instance("Flush", b => b.Flush())
        .Instance("getAllBytes", b => b.getAllBytes()));
}
