using System.Numerics;

namespace Widgets;

/// <summary>The built-in circle of polygon sprites: 64 points of the unit square from the top middle, clockwise.</summary>
public static class ClipConfig
{
    public const int CIRCLE_ACCURACY = 64;

    public static readonly Vector2[] CIRCLE_CLIP_NODES = MakeCircle();

    private static Vector2[] MakeCircle()
    {
        var nodes = new Vector2[CIRCLE_ACCURACY];
        for (int i = 0; i < nodes.Length; i++)
        {
            double theta = i * 360.0 / CIRCLE_ACCURACY * Math.PI / 180.0;
            nodes[i] = new Vector2((float)(0.5 + 0.5 * Math.Sin(theta)), (float)(0.5 + 0.5 * Math.Cos(theta)));
        }
        return nodes;
    }
}
