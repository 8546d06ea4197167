Shader "Shader/DepthOnly"
// Replacement by "RenderType": opaque geometry writes its depth and no colour, so what is drawn after it
// with a depth test is hidden where the scene stands in front.
Tags RenderType=Opaque
Pass "Depth"
  ZTest LEqual
  ZWrite On
  Cull Off
  ColorMask 0
  Fragment
    #version 330
    out vec4 finalColor;
    void main() { finalColor = vec4(0.0); }
  EndFragment
EndPass
