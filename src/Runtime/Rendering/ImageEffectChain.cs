namespace Runtime;

/// <summary>
/// The image-effect step of a camera: its enabled <see cref="IImageEffect"/> components, in component order,
/// each get (source, destination); the first source is the camera's picture, every middle result a pooled
/// texture in the source's size and format, and the last destination the camera's own target (null: the
/// screen). An effect that throws is logged and its source passes on unchanged.
/// </summary>
public static class ImageEffectChain
{
    public static List<IImageEffect> EffectsOf(Camera camera) =>
        camera.Owner.Components.Where(c => c is IImageEffect && c.IsActiveAndEnabled).Cast<IImageEffect>().ToList();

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
