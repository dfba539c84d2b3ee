// Brightness-threshold bloom: 0 keeps what is above the threshold (_Parameter.w), 1 and 2 blur
// vertically and horizontally by _Parameter.x, 3 adds the glow by _Parameter.z tinted by _ColorMix.
@shader Custom/MobileBloom
@common
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform vec4 _Parameter;
uniform vec4 _MainTex_TexelSize;
vec4 blur(vec2 dir)
{
    vec2 d = dir * _MainTex_TexelSize.xy * _Parameter.x;
    return texture(_MainTex, uv) * 0.2270
        + (texture(_MainTex, uv + d) + texture(_MainTex, uv - d)) * 0.1946
        + (texture(_MainTex, uv + 2.0 * d) + texture(_MainTex, uv - 2.0 * d)) * 0.1216
        + (texture(_MainTex, uv + 3.0 * d) + texture(_MainTex, uv - 3.0 * d)) * 0.0541
        + (texture(_MainTex, uv + 4.0 * d) + texture(_MainTex, uv - 4.0 * d)) * 0.0162;
}
@pass Extract
@fragment
void main()
{
    vec4 c = texture(_MainTex, uv);
    finalColor = vec4(max(c.rgb - vec3(_Parameter.w), vec3(0.0)), 1.0);
}
@pass BlurVertical
@fragment
void main() { finalColor = blur(vec2(0.0, 1.0)); }
@pass BlurHorizontal
@fragment
void main() { finalColor = blur(vec2(1.0, 0.0)); }
@pass Combine
@fragment
uniform sampler2D _Bloom;
uniform vec4 _ColorMix;
void main()
{
    vec4 c = texture(_MainTex, uv);
    vec3 glow = texture(_Bloom, uv).rgb * _ColorMix.rgb * _Parameter.z;
    finalColor = vec4(c.rgb + glow, c.a);
}
