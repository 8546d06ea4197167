using System.Numerics;
using Runtime;

/// <summary>The grid layout settings shared by the builder and its script-side settings component (defaults in the fields).</summary>
public abstract class PhalanxLayout : Component
{
    public int maxRows = 4;
    public int maxColumns = 4;
    public bool isRowFirst = true;
    public SceneObject? template;
    public Vector2 spacing = new(100, 100);
    public int firstCount;
    public int asynCount;
    public float asynTime = 0.2f;
}
