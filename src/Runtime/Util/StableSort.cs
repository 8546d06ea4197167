namespace Runtime;

/// <summary>
/// An in-place insertion sort by a key: stable (equal keys keep their order) and allocation-free with a static
/// key function, for the per-frame lists that arrive mostly in order already.
/// </summary>
public static class StableSort
{
    public static void ByKey<T>(List<T> list, Func<T, float> key)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            float k = key(item);
            int j = i - 1;
            for (; j >= 0 && key(list[j]) > k; j--) list[j + 1] = list[j];
            list[j + 1] = item;
        }
    }
}
