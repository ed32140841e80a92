namespace Zendra.Engine.Scene;

/// <summary>An item that remembers which <see cref="SlotList{T}"/> holds it and where.</summary>
internal interface ISlotItem
{
    object? SlotOwner { get; set; }

    int Slot { get; set; }
}
