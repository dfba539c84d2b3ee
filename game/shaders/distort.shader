// Shifts the picture by scrolling noise where the mask (objects of the layer "Distort") is white.
@shader Hidden/Distort
@pass Distort
@fragment
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform sampler2D _NoiseTex;
uniform sampler2D _MaskTex;
uniform float _DistortTimeFactor;
uniform float _DistortStrength;
uniform vec4 _Time;
void main()
{
    vec2 n = texture(_NoiseTex, uv + vec2(_Time.y * _DistortTimeFactor)).rg * 2.0 - 1.0;
    float m = texture(_MaskTex, uv).r;
    finalColor = texture(_MainTex, uv + n * _DistortStrength * m);
}
