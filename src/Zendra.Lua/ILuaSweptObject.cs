namespace Zendra.Lua;

/// <summary>
/// A host object made and handed to scripts in large numbers (a received network message, say).
/// Its userdata carries no <c>__gc</c> and it is not entered in the object → userdata map:
/// the object keeps its own slot here, and the slot is freed by a sweep once Lua's collector has
/// let go of the userdata. It still behaves as any host object for scripts: the same live object
/// gives the same userdata, and its class's methods and properties apply.
/// </summary>
public interface ILuaSweptObject
{
    /// <summary>Where the binding keeps the object in one VM; set and read by the binding only.</summary>
    LuaSweptSlot LuaSlot { get; set; }
}

/// <summary>The VM-side place of an <see cref="ILuaSweptObject"/>: which object table, and its slot there.</summary>
public readonly record struct LuaSweptSlot(object? Owner, int Slot);
