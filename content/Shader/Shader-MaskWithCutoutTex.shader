Shader "Shader/MaskWithCutoutTex"
// Lays "_MainTex" (the scene mask's veil with the focused object in it) over the screen with alpha blending.
Queue Overlay
Tags RenderType=Overlay
Property _MainTex Texture
Pass "Overlay"
  Blend SrcAlpha OneMinusSrcAlpha
  ZTest Always
  ZWrite Off
  Cull Off
  Fragment
    #version 330
    in vec2 fragTexCoord;
    in vec4 fragColor;
    uniform sampler2D _MainTex;
    out vec4 finalColor;
    void main() { finalColor = texture(_MainTex, fragTexCoord) * fragColor; }
  EndFragment
EndPass
