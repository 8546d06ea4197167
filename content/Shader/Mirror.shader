Shader "Shader/Mirror"
// A mirror surface for a mirror that hands over only its reflection ("_Ref"): that texture holds the mirrored
// scene as the drawing camera sees it through the same lens, so each pixel samples it where it stands in the
// camera's picture. "_Reflectivity" is how much of the reflection shows over "_Color" (1: all of it).
Queue Geometry
Tags RenderType=Opaque
Property _Color Color 1 1 1 1
Property _Ref Texture
Property _Reflectivity Float 0.85
Pass "Mirror"
  Vertex
    #version 330
    in vec3 vertexPosition;
    uniform mat4 mvp;
    out vec4 clipPos;
    void main()
    {
        clipPos = mvp * vec4(vertexPosition, 1.0);
        gl_Position = clipPos;
    }
  EndVertex
  Fragment
    #version 330
    in vec4 clipPos;
    uniform sampler2D _Ref;
    uniform vec4 _Color;
    uniform float _Reflectivity;
    out vec4 finalColor;
    void main()
    {
        vec2 uv = clipPos.xy / clipPos.w * 0.5 + 0.5;
        vec4 reflection = texture(_Ref, uv);
        finalColor = vec4(mix(_Color.rgb, reflection.rgb, clamp(_Reflectivity, 0.0, 1.0)), 1.0);
    }
  EndFragment
EndPass
