namespace Runtime;

/// <summary>
/// The image-effect step of a camera: its enabled <see cref="IImageEffect"/> components, in component order,
/// each get (source, destination); the first source is the camera's picture, every middle result a pooled
/// texture in the source's size and format, and the last destination the camera's own target (null: the
/// screen). An effect that throws is logged and its source passes on unchanged.
/// </summary>
public static class ImageEffectChain
{
    public static List<IImageEffect> EffectsOf(Camera camera)
    {
        var list = new List<IImageEffect>();
        EffectsOf(camera, list);
        return list;
    }

    /// <summary>The same, into a list the caller keeps between frames (cleared first).</summary>
    public static void EffectsOf(Camera camera, List<IImageEffect> into)
    {
        into.Clear();
        var components = camera.Owner.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IImageEffect e && components[i].IsActiveAndEnabled) into.Add(e);
    }

    /// <summary>True when the camera has an enabled effect: the frame's check, which allocates nothing.</summary>
    public static bool HasAny(Camera camera)
    {
        var components = camera.Owner.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IImageEffect && components[i].IsActiveAndEnabled) return true;
        return false;
    }

    public static void Run(Camera camera, RenderTexture source, RenderTexture? target)
    {
        var effects = EffectsOf(camera);
        if (effects.Count == 0) { Graphics.Blit(source, target); return; }
        var current = source;
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            var destination = last ? target : RenderTexture.GetTemporary(source.Width, source.Height, 0, source.Format);
            try { effects[i].ProcessImage(current, destination); }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                Graphics.Blit(current, destination);
            }
            if (current != source) RenderTexture.ReleaseTemporary(current);
            if (destination != null) current = destination;
        }
    }
}
