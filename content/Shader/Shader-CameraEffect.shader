Shader "Shader/CameraEffect"
// The ripple picture effect: a ring "_waveWidth" wide travelling out from the centre ("_curWaveDis" from it,
// in picture heights) bends the picture by a sine of the distance ("_distanceFactor", "_timeFactor") scaled by
// "_totalFactor".
Property _distanceFactor Float 60
Property _timeFactor Float -30
Property _totalFactor Float 1
Property _waveWidth Float 0.3
Property _curWaveDis Float 0
Pass "Ripple"
  Blend Off
  ZTest Always
  ZWrite Off
  Fragment
    #version 330
    in vec2 fragTexCoord;
    uniform sampler2D _MainTex;
    uniform float _distanceFactor, _timeFactor, _totalFactor, _waveWidth, _curWaveDis;
    out vec4 finalColor;
    void main()
    {
        vec2 dv = vec2(0.5) - fragTexCoord;
        float dis = length(dv);
        float bend = sin(dis * _distanceFactor + _curWaveDis * _timeFactor) * _totalFactor * 0.01;
        float ring = clamp(_waveWidth - abs(_curWaveDis - dis), 0.0, 1.0) / max(_waveWidth, 1e-4);
        vec2 offset = dis > 0.0 ? normalize(dv) * bend * ring : vec2(0.0);
        finalColor = texture(_MainTex, fragTexCoord + offset);
    }
  EndFragment
EndPass
