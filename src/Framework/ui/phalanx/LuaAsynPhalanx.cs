using Runtime;

/// <summary>
/// The grid builder's layout settings for screens whose scripts place the copies themselves: it only holds
/// the values and hides its template when it wakes.
/// </summary>
public sealed class LuaAsynPhalanx : PhalanxLayout
{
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
