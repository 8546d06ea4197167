Shader "Shader/MirrorReflection"
// A mirror surface: its colour with the reflection laid over it. "_ProjMatrix" takes a vertex (given with its
// object's scale, which the matrix takes out again) to where the viewer sees it, 0..1 with v up; the reflection
// texture holds the mirrored scene as that viewer would see it there, so sampling it at that point (divided per
// pixel) shows the reflection in place. "_Reflectivity" is how much of the reflection shows (1: all of it).
Queue Geometry
Tags RenderType=Opaque
Property _Color Color 1 1 1 1
Property _ReflectionTex Texture
Property _ProjMatrix Matrix
Property _Reflectivity Float 0.85
Pass "Mirror"
  Vertex
    #version 330
    in vec3 vertexPosition;
    uniform mat4 mvp;
    uniform mat4 matModel;
    uniform mat4 _ProjMatrix;
    out vec4 reflectionPos;
    void main()
    {
        vec3 scale = vec3(length(matModel[0].xyz), length(matModel[1].xyz), length(matModel[2].xyz));
        reflectionPos = _ProjMatrix * vec4(vertexPosition * scale, 1.0);
        gl_Position = mvp * vec4(vertexPosition, 1.0);
    }
  EndVertex
  Fragment
    #version 330
    in vec4 reflectionPos;
    uniform sampler2D _ReflectionTex;
    uniform vec4 _Color;
    uniform float _Reflectivity;
    out vec4 finalColor;
    void main()
    {
        vec4 reflection = textureProj(_ReflectionTex, reflectionPos);
        finalColor = vec4(mix(_Color.rgb, reflection.rgb, clamp(_Reflectivity, 0.0, 1.0)), 1.0);
    }
  EndFragment
EndPass
