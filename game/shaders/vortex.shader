// Turns the picture around _Center, most at the centre and none at _Radius.
@shader Hidden/Vortex
@pass Twist
@fragment
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _Center;
uniform float _Radius;
uniform float _Angle;
void main()
{
    float aspect = _MainTex_TexelSize.z / max(_MainTex_TexelSize.w, 1.0);
    vec2 p = (uv - _Center.xy) * vec2(aspect, 1.0);
    float k = clamp(1.0 - length(p) / max(_Radius, 1e-4), 0.0, 1.0);
    float a = _Angle * k * k;
    vec2 q = vec2(cos(a) * p.x - sin(a) * p.y, sin(a) * p.x + cos(a) * p.y);
    finalColor = texture(_MainTex, q / vec2(aspect, 1.0) + _Center.xy);
}
