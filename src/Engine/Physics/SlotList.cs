namespace Megastomp.Engine.Physics;

/// <summary>For lists whose items keep their own index in them, so that removing one is a swap with the last.</summary>
static class SlotList
{
    /// <summary>Removes the item at <paramref name="slot"/> by moving the last item into its place and
    /// telling that item its new slot. The removed item's own slot is left for the caller to clear.</summary>
    public static void SwapRemove<T>(List<T> list, int slot, Action<T, int> setSlot)
    {
        int last = list.Count - 1;
        var moved = list[last];
        list[slot] = moved;
        setSlot(moved, slot);
        list.RemoveAt(last);
    }
}
