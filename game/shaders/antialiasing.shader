// Blends each pixel with its neighbours where the luminance changes sharply.
@shader Hidden/Antialiasing
@pass Edges
@fragment
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _EdgeThreshold;
float lum(vec4 c) { return dot(c.rgb, vec3(0.299, 0.587, 0.114)); }
void main()
{
    vec2 d = _MainTex_TexelSize.xy;
    vec4 c = texture(_MainTex, uv);
    vec4 n = texture(_MainTex, uv + vec2(0.0, d.y));
    vec4 s = texture(_MainTex, uv - vec2(0.0, d.y));
    vec4 e = texture(_MainTex, uv + vec2(d.x, 0.0));
    vec4 w = texture(_MainTex, uv - vec2(d.x, 0.0));
    float l = lum(c);
    float contrast = max(max(abs(lum(n) - l), abs(lum(s) - l)), max(abs(lum(e) - l), abs(lum(w) - l)));
    vec4 soft = (c * 4.0 + n + s + e + w) / 8.0;
    finalColor = contrast > _EdgeThreshold ? soft : c;
}
