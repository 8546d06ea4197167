using Runtime;
using Widgets;

/// <summary>Hands a fill level to the shader of its textured widget ("_GrowUp") whenever the widget is drawn.</summary>
public sealed class BottleSet : Component
{
    public float progress;

    private TextureWidget? _tex;

    protected override void OnStart()
    {
        _tex = GetComponent<TextureWidget>();
        if (_tex != null) _tex.OnRender += OnRender;
    }

    private void OnRender(UiMaterial mat) => mat.SetFloat("_GrowUp", progress);

    protected override void OnDestroy()
    {
        if (Alive.Is(_tex)) _tex!.OnRender -= OnRender;
    }
}
