using Runtime;

/// <summary>Base of effects drawn through <see cref="CameraPostRender"/> after a camera has rendered.</summary>
public class PostRenderEffectBase : Component
{
    public void AddPostRenderEffect(Camera? camera, CameraPostRender.PostRenderPriority postRenderPriority) =>
        CameraPostRender.AddHandler(camera, this, postRenderPriority);

    public void DelPostRenderEffect() => CameraPostRender.DelHandler(this);

    /// <summary>Draws the effect now when the component is enabled.</summary>
    public void PostRender()
    {
        if (IsActiveAndEnabled) DoPostRender();
    }

    public virtual void DoPostRender() { }
}
