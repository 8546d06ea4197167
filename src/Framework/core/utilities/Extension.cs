/// <summary>Generic list helpers.</summary>
public static class Extension
{
    /// <summary>Adds every element of the array in order; nothing when the list is missing.</summary>
    public static void Append<T>(this List<T>? list, T[]? array)
    {
        if (list == null || array == null) return;
        list.AddRange(array);
    }

    /// <summary>Makes room for <paramref name="newCount"/> more elements, at least doubling the capacity.</summary>
    public static void GrowIfMust<T>(this List<T>? list, int newCount)
    {
        if (list == null) return;
        int needed = list.Count + newCount;
        if (list.Capacity < needed)
            list.Capacity = Math.Max(Math.Max(list.Capacity * 2, 4), needed);
    }
}
