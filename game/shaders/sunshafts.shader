// Adds streaks of the bright parts, smeared toward _SunPosition.
@shader Hidden/SunShafts
@pass Shafts
@fragment
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform vec4 _SunPosition;
uniform float _Intensity;
uniform float _Threshold;
void main()
{
    vec4 c = texture(_MainTex, uv);
    vec2 step = (_SunPosition.xy - uv) / 24.0;
    vec3 sum = vec3(0.0);
    vec2 p = uv;
    float w = 1.0;
    for (int i = 0; i < 24; i++)
    {
        vec3 s = texture(_MainTex, p).rgb;
        sum += max(s - vec3(_Threshold), vec3(0.0)) * w;
        w *= 0.93;
        p += step;
    }
    finalColor = vec4(c.rgb + sum / 24.0 * _Intensity * 4.0, c.a);
}
