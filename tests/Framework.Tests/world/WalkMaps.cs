using System.Buffers.Binary;
using System.Numerics;
using Common.Scene;
using WalkMapTool;

namespace Framework.Tests.world;

/// <summary>Walk maps for tests, written as text maps (see docs/walk-maps.md) and loaded from their encoded bytes.</summary>
public static class WalkMaps
{
    public static Dictionary<string, byte[]> Assets(string text) => AsciiWalkMap.Parse(text).Encode();

    /// <summary>A terrain loaded with the text map's bitmap, areas and obstacles.</summary>
    public static MapTerrain Load(string text)
    {
        var a = Assets(text);
        var t = new MapTerrain();
        t.LoadTerrain(a[""], a.GetValueOrDefault(MapTerrain.AREAID_FLG));
        if (a.TryGetValue(MapTerrain.OBSTACLE_FLG, out var o)) t.LoadObstacle(o);
        if (a.TryGetValue(MapTerrain.SAFETYAREA_FLG, out var s)) t.LoadSafetyArea(s);
        return t;
    }

    /// <summary>A bitmap header followed by the given cell bytes.</summary>
    public static byte[] Bitmap(int width, int height, int offsetX100, int offsetY100, params byte[] cells)
    {
        var b = new byte[16 + cells.Length];
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0), width);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), height);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), offsetX100);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), offsetY100);
        cells.CopyTo(b, 16);
        return b;
    }

    public static byte[] Ints(params int[] values)
    {
        var b = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4 * i), values[i]);
        return b;
    }

    /// <summary>World position of grid point (row coordinate r, column coordinate c).</summary>
    public static Vector3 At(float r, float c, float y = 0) => new(c, y, r);
}
