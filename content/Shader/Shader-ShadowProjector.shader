Shader "Shader/ShadowProjector"
// The blob shadow a projector throws: "_ShadowTex" (transparent where empty, opaque where the character is)
// darkens what it falls on by "_Color", inside the projector's volume only ("_Projector" carries world points
// into it: x / w and y / w across the texture, z from its near plane to its far one).
Queue Transparent
Tags RenderType=Transparent
Property _Color Color 0 0 0 0.6
Property _ShadowTex Texture
Property _Projector Matrix
Pass "Shadow"
  Blend SrcAlpha OneMinusSrcAlpha
  ZTest LEqual
  ZWrite Off
  Cull Off
  Vertex
    #version 330
    in vec3 vertexPosition;
    uniform mat4 mvp;
    uniform mat4 matModel;
    uniform mat4 _Projector;
    out vec4 projected;
    void main()
    {
        projected = _Projector * (matModel * vec4(vertexPosition, 1.0));
        gl_Position = mvp * vec4(vertexPosition, 1.0);
    }
  EndVertex
  Fragment
    #version 330
    in vec4 projected;
    uniform sampler2D _ShadowTex;
    uniform vec4 _Color;
    out vec4 finalColor;
    void main()
    {
        if (projected.w <= 0.0) discard;
        vec2 uv = projected.xy / projected.w;
        if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0 || projected.z < 0.0 || projected.z > 1.0) discard;
        float a = texture(_ShadowTex, uv).a * _Color.a;
        if (a < 0.004) discard; // most of the volume is no shadow: nothing to blend there
        finalColor = vec4(_Color.rgb, a);
    }
  EndFragment
EndPass
