// Darker corners; red and blue pulled apart toward the edges.
@shader Hidden/Vignette
@pass Vignette
@fragment
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform float _Intensity;
uniform float _Aberration;
void main()
{
    vec2 d = uv - vec2(0.5);
    float r2 = dot(d, d);
    vec2 shift = d * r2 * _Aberration * 40.0;
    vec4 c = texture(_MainTex, uv);
    float red = texture(_MainTex, uv + shift).r;
    float blue = texture(_MainTex, uv - shift).b;
    float v = clamp(1.0 - r2 * _Intensity * 4.0, 0.0, 1.0);
    finalColor = vec4(vec3(red, c.g, blue) * v, c.a);
}
