using System.Collections;

namespace Runtime;

/// <summary>
/// Which assets the live objects of a world still use: every asset held in a stored field of a live component
/// (directly, or in an array or list), and the textures of the materials found that way.
/// </summary>
public static class AssetUsage
{
    public static HashSet<Asset> Referenced(World world)
    {
        var used = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        foreach (var c in world.LiveComponents())
        {
            foreach (var f in ComponentTypes.StoredFields(c.GetType()))
            {
                switch (f.GetValue(c))
                {
                    case Asset a: Add(used, a); break;
                    case IEnumerable list when f.FieldType != typeof(string):
                        foreach (var e in list) if (e is Asset ea) Add(used, ea);
                        break;
                }
            }
        }
        return used;
    }

    private static void Add(HashSet<Asset> used, Asset a)
    {
        if (!a.IsAlive || !used.Add(a)) return;
        if (a is Material m && m.MainTexture is { } t) used.Add(t);
    }
}
