using System.Numerics;

namespace Runtime;

/// <summary>
/// One item drawn over every camera, in screen pixels (origin top left, y down): quads of <see cref="UiVertex"/>
/// (groups of four, drawn as the triangles 0-1-2 and 0-2-3) in item space, taken to the screen by
/// <see cref="ToScreen"/>, and runs of text. The UI's draw items are these; the back end draws them in order and
/// keeps no reference (items are reused from frame to frame).
/// </summary>
public interface IScreenItem
{
    /// <summary>The texture the quads sample; null: untextured (white).</summary>
    Texture? Texture { get; }

    /// <summary>Name of the item's shader; it decides the blending (additive shaders add).</summary>
    string? ShaderName { get; }

    /// <summary>When set, nothing outside <see cref="Clip"/> (screen pixels) is drawn.</summary>
    bool HasClip { get; }

    Rect Clip { get; }

    /// <summary>Width of the fade inside the clip edges (screen pixels): alpha falls to 0 at the edge; 0 cuts hard.</summary>
    Vector2 ClipSoftness => Vector2.Zero;

    /// <summary>The quads' corners; the first <see cref="VertexCount"/> are drawn.</summary>
    UiVertex[] Vertices { get; }

    int VertexCount { get; }

    Matrix4x4 ToScreen { get; }

    int TextCount { get; }

    /// <summary>Text run <paramref name="index"/>: its top-left corner in item space, font size in pixels, colour.</summary>
    ScreenText GetText(int index);
}
