using Zendra.Host.Net;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.ByteBuffer for scripts. Byte runs cross as Lua strings of raw bytes.</summary>
[LuaClass(typeof(ByteBuffer), "ByteBuffer", "New", "Close", "WriteInt", "WriteLong", "WriteFloat", "WriteDouble", "WriteString", "WriteBytes", "WriteBuffer",
    "resetReadPos", "ReadInt", "readInt32BE", "readInt16BE", "readFloatBE", "ReadLong", "ReadFloat", "readUInt8", "ReadString", "ReadDouble", "ReadBytes",
    "ReadBuffer", "ToBytes", "Flush", "getAllBytes", Module = HostBindings.Module, Order = 240)]
internal static partial class ByteBufferBinding
{
    // Bytes and shorts travel as script numbers: written with wrap-around, read back as int.
    static partial void Define(LuaClassBuilder<ByteBuffer> c) => c
        .Instance("WriteByte", (ByteBuffer b, int v) => b.WriteByte(unchecked((byte)v)))
        .Instance("WriteShort", (ByteBuffer b, int v) => b.WriteShort(unchecked((ushort)v)))
        .Instance("ReadByte", b => (int)b.ReadByte())
        .Instance("ReadShort", b => (int)b.ReadShort());
}
