using Runtime;

/// <summary>A texture scroll like <see cref="UvAnimation"/> whose own material is destroyed with it.</summary>
public class UvRoll : UvAnimation
{
    protected override void OnDestroy()
    {
        if (Alive.Is(_material)) EngineObject.Destroy(_material!);
        _material = null;
    }
}
