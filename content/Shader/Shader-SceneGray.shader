Shader "Shader/SceneGray"
// The greyscale picture effect: the picture mixed towards its luminance by "_grayScale" (0 unchanged, 1 grey).
Property _grayScale Float 1
Pass "Gray"
  Blend Off
  ZTest Always
  ZWrite Off
  Fragment
    #version 330
    in vec2 fragTexCoord;
    uniform sampler2D _MainTex;
    uniform float _grayScale;
    out vec4 finalColor;
    void main()
    {
        vec4 c = texture(_MainTex, fragTexCoord);
        float y = dot(c.rgb, vec3(0.299, 0.587, 0.114));
        finalColor = vec4(mix(c.rgb, vec3(y), clamp(_grayScale, 0.0, 1.0)), c.a);
    }
  EndFragment
EndPass
