namespace Runtime;

/// <summary>
/// Render state that holds for every camera while set: back-face culling turned inside out, which a camera
/// drawing through a reflection needs (a mirrored view flips the winding of every triangle). Reset with every
/// fresh world.
/// </summary>
public static class RenderState
{
    /// <summary>Cull front faces where back faces would be culled.</summary>
    public static bool InvertCulling { get; set; }

    public static void Reset() => InvertCulling = false;
}
