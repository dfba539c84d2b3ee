// Glow of the layers a second camera renders: 0 prepares (fades) them, 1 blurs, 2 adds the glow.
@shader Hidden/Bloom
@common
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _MainTex;
@pass Prepare
@fragment
uniform float _FadeAmount;
void main()
{
    vec4 c = texture(_MainTex, uv);
    finalColor = vec4(c.rgb * c.a * (1.0 - clamp(_FadeAmount, 0.0, 1.0)), c.a);
}
@pass Blur
@fragment
uniform float _BlurAmount;
uniform vec4 _MainTex_TexelSize;
void main()
{
    vec2 d = _MainTex_TexelSize.xy * max(_BlurAmount, 0.0);
    vec4 sum = vec4(0.0);
    float total = 0.0;
    for (int y = -2; y <= 2; y++)
        for (int x = -2; x <= 2; x++)
        {
            float w = exp(-float(x * x + y * y) / 4.0);
            sum += texture(_MainTex, uv + vec2(x, y) * d) * w;
            total += w;
        }
    finalColor = sum / total;
}
@pass Combine
@fragment
uniform sampler2D _BloomTex;
uniform float _BloomAmount;
void main()
{
    vec4 c = texture(_MainTex, uv);
    vec4 glow = texture(_BloomTex, uv);
    finalColor = vec4(c.rgb + glow.rgb * _BloomAmount, c.a);
}
