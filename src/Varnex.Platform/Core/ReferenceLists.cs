using System.Runtime.InteropServices;

namespace Varnex.Platform;

/// <summary>
/// Searches by reference in the lists of children and roots: the list's own search asks each entry's Equals, and a
/// pool or a coin machine holds hundreds of children that are moved in and out all the time.
/// </summary>
internal static class ReferenceLists
{
    public static int IndexOf<T>(List<T> list, T item) where T : class
    {
        ReadOnlySpan<T> items = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < items.Length; i++)
        {
            if (ReferenceEquals(items[i], item)) return i;
        }
        return -1;
    }

    public static bool Remove<T>(List<T> list, T item) where T : class
    {
        int i = IndexOf(list, item);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }
}
