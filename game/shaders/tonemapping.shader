// Exposure tone mapping and saturation.
@shader Hidden/Tonemapping
@pass Tonemap
@fragment
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform float _Exposure;
uniform float _Saturation;
void main()
{
    vec4 c = texture(_MainTex, uv);
    vec3 mapped = vec3(1.0) - exp(-c.rgb * max(_Exposure, 0.0) * 2.0);
    float l = dot(mapped, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(mix(vec3(l), mapped, max(_Saturation, 0.0)), c.a);
}
