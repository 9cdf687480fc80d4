/*
 * Keeps item counts in a list searched by exact, case-sensitive name. Add and Remove locate an
 * entry through IndexOf and pass the new total to Change, which alone updates or drops it.
 */
using Engine.Core;

namespace Game.Platformer.Scripting;

/// <summary>Named item counts that conditions test and commands change; names are unique.</summary>
public sealed class CharacterInventory : Component
{
    public List<InventoryItem> Items = [];

    public int Count(string name)
    {
        foreach (var i in Items)
        {
            if (i.Name == name) return i.Count;
        }

        return 0;
    }

    /// <summary>
    /// An absent name fails even when the asked count is zero.
    /// </summary>
    public bool Contains(InventoryItem item)
    {
        foreach (var i in Items)
        {
            if (i.Name == item.Name && i.Count >= item.Count) return true;
        }

        return false;
    }

    public void Add(InventoryItem item)
    {
        var index = IndexOf(item.Name);
        if (index >= 0)
        {
            Change(index, Items[index].Count + item.Count);
        }
        else if (item.Count > 0)
        {
            // Stores a copy, since Change writes to the entry and would otherwise alter the
            // caller's item.
            Items.Add(new InventoryItem { Name = item.Name, Count = item.Count });
        }
    }

    public void Remove(InventoryItem item)
    {
        var index = IndexOf(item.Name);
        if (index >= 0) Change(index, Items[index].Count - item.Count);
    }

    private void Change(int index, int count)
    {
        // Holding 3 and removing 5 gives -2, so the entry goes and no debt remains.
        if (count <= 0) Items.RemoveAt(index);
        else Items[index].Count = count;
    }

    private int IndexOf(string name)
    {
        for (var i = 0; i < Items.Count; i++)
        {
            if (Items[i].Name == name) return i;
        }

        return -1;
    }
}
