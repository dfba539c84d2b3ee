// Mixes the picture with the one kept from earlier frames.
@shader Hidden/MotionBlur
@pass Mix
@fragment
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform sampler2D _HistoryTex;
uniform float _BlurAmount;
void main()
{
    vec4 c = texture(_MainTex, uv);
    vec4 h = texture(_HistoryTex, uv);
    finalColor = vec4(mix(c.rgb, h.rgb, clamp(_BlurAmount, 0.0, 0.95)), c.a);
}
