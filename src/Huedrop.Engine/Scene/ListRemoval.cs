namespace Huedrop.Engine;

static class ListRemoval
{
    /// <summary>
    /// Removes the first entry that is this very item; false if none is. A list's own Remove goes through the
    /// type's default comparer, which the runtime makes the first time it is asked for: in the middle of a
    /// match, at the first effect destroyed or the first shape switched off.
    /// </summary>
    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return true;
            }
        return false;
    }
}
