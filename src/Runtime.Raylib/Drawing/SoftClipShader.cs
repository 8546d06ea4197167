using System.Numerics;

namespace Runtime.Raylib.Drawing;

using RL = Raylib_cs.Raylib;
using Shader = Raylib_cs.Shader;
using UniformType = Raylib_cs.ShaderUniformDataType;

/// <summary>
/// The fragment shader of soft-clipped screen items: nothing outside the clip rectangle, and alpha falling
/// linearly to 0 across the softness inside its edges. Made on first use, once a GL context exists.
/// </summary>
internal sealed class SoftClipShader
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 clipRect;      // x0, y0, x1, y1 in screen pixels, y down
        uniform vec2 softness;      // fade width inside each edge, pixels
        uniform vec2 framebuffer;   // framebuffer height, pixels per screen pixel
        out vec4 finalColor;
        void main()
        {
            vec2 p = vec2(gl_FragCoord.x, framebuffer.x - gl_FragCoord.y) / framebuffer.y;
            vec2 inside = min(p - clipRect.xy, clipRect.zw - p);
            if (inside.x < 0.0 || inside.y < 0.0) discard;
            float a = 1.0;
            if (softness.x > 0.0) a *= clamp(inside.x / softness.x, 0.0, 1.0);
            if (softness.y > 0.0) a *= clamp(inside.y / softness.y, 0.0, 1.0);
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            finalColor = vec4(c.rgb, c.a * a);
        }
        """;

    private Shader _shader;
    private bool _loaded, _failed;
    private int _clipLoc, _softLoc, _fbLoc;

    /// <summary>Starts drawing with the shader for one item; false when the shader could not be made (the item is then cut hard).</summary>
    public bool Begin(Rect clip, Vector2 softness)
    {
        if (!Load()) return false;
        RL.BeginShaderMode(_shader);
        var rect = new Vector4(clip.X, clip.Y, clip.XMax, clip.YMax);
        RL.SetShaderValue(_shader, _clipLoc, rect, UniformType.Vec4);
        RL.SetShaderValue(_shader, _softLoc, softness, UniformType.Vec2);
        float scale = RL.GetScreenHeight() > 0 ? (float)RL.GetRenderHeight() / RL.GetScreenHeight() : 1f;
        RL.SetShaderValue(_shader, _fbLoc, new Vector2(RL.GetRenderHeight(), scale), UniformType.Vec2);
        return true;
    }

    public void End() => RL.EndShaderMode();

    private bool Load()
    {
        if (_loaded) return true;
        if (_failed) return false;
        _shader = RL.LoadShaderFromMemory(null, Fragment);
        if (!RL.IsShaderValid(_shader))
        {
            _failed = true;
            EngineLog.Error("soft clip shader did not compile; soft clip edges are drawn hard");
            return false;
        }
        _clipLoc = RL.GetShaderLocation(_shader, "clipRect");
        _softLoc = RL.GetShaderLocation(_shader, "softness");
        _fbLoc = RL.GetShaderLocation(_shader, "framebuffer");
        _loaded = true;
        return true;
    }
}
