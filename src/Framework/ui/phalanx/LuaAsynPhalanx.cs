using System.Numerics;
using Runtime;

/// <summary>
/// The grid builder's layout settings for screens whose scripts place the copies themselves: it only holds
/// the values and hides its template when it wakes.
/// </summary>
public sealed class LuaAsynPhalanx : Component
{
    public int maxRows = 4;
    public int maxColumns = 4;
    public bool isRowFirst = true;
    public SceneObject? template;
    public Vector2 spacing = new(100, 100);
    public int firstCount;
    public int asynCount;
    public float asynTime = 0.2f;

    private readonly List<SceneObject> _items = new();

    /// <summary>A copy of the list of copies (scripts fill their grids themselves, so it stays empty here).</summary>
    public SceneObject[] items => _items.ToArray();

    protected override void OnWake()
    {
        if (!Alive.Is(template)) Logger.LogError((object)(Name + "template为空"));
        else template!.SetActive(false);
    }

    protected override void OnDestroy() => template = null;
}
