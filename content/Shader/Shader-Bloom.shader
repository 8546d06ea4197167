Shader "Shader/Bloom"
// The bloom picture effect. Pass 0 keeps the light above "_colorThreshold"; pass 1 blurs along "_offsets"
// (pixels); pass 2 adds "_BlurTex" times "_bloomColor" and "_bloomFactor" back over the picture.
Property _colorThreshold Color 0.5 0.5 0.5 1
Property _offsets Vector 0 1 0 0
Property _BlurTex Texture
Property _bloomColor Color 1 1 1 1
Property _bloomFactor Float 0.5
Pass "Bright"
  Blend Off
  ZTest Always
  ZWrite Off
  Fragment
    #version 330
    in vec2 fragTexCoord;
    uniform sampler2D _MainTex;
    uniform vec4 _colorThreshold;
    out vec4 finalColor;
    void main() { vec4 c = texture(_MainTex, fragTexCoord); finalColor = vec4(clamp(c.rgb - _colorThreshold.rgb, 0.0, 1.0), 1.0); }
  EndFragment
EndPass
Pass "Blur"
  Blend Off
  ZTest Always
  ZWrite Off
  Fragment
    #version 330
    in vec2 fragTexCoord;
    uniform sampler2D _MainTex;
    uniform vec4 _MainTex_TexelSize;
    uniform vec4 _offsets;
    out vec4 finalColor;
    void main()
    {
        vec2 step = _offsets.xy * _MainTex_TexelSize.xy;
        vec4 c = 0.4 * texture(_MainTex, fragTexCoord);
        c += 0.15 * (texture(_MainTex, fragTexCoord + step) + texture(_MainTex, fragTexCoord - step));
        c += 0.10 * (texture(_MainTex, fragTexCoord + 2.0 * step) + texture(_MainTex, fragTexCoord - 2.0 * step));
        c += 0.05 * (texture(_MainTex, fragTexCoord + 3.0 * step) + texture(_MainTex, fragTexCoord - 3.0 * step));
        finalColor = c;
    }
  EndFragment
EndPass
Pass "Combine"
  Blend Off
  ZTest Always
  ZWrite Off
  Fragment
    #version 330
    in vec2 fragTexCoord;
    uniform sampler2D _MainTex;
    uniform sampler2D _BlurTex;
    uniform vec4 _bloomColor;
    uniform float _bloomFactor;
    out vec4 finalColor;
    void main()
    {
        vec4 c = texture(_MainTex, fragTexCoord);
        finalColor = vec4(c.rgb + texture(_BlurTex, fragTexCoord).rgb * _bloomColor.rgb * _bloomFactor, c.a);
    }
  EndFragment
EndPass
