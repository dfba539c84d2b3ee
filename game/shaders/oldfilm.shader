// Sepia, vignette, scrolling scratches and dust, mixed in by _EffectAmount.
@shader Hidden/OldFilm
@pass OldFilm
@fragment
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform sampler2D _VignetteTex;
uniform sampler2D _ScratchesTex;
uniform sampler2D _DustTex;
uniform vec4 _SepiaColor;
uniform float _VignetteAmount;
uniform float _EffectAmount;
uniform float _ScratchesXSpeed;
uniform float _ScratchesYSpeed;
uniform float _DustXSpeed;
uniform float _DustYSpeed;
uniform float _RandomValue;
uniform vec4 _Time;
void main()
{
    vec4 c = texture(_MainTex, uv);
    float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    vec3 film = vec3(l) * _SepiaColor.rgb;
    vec3 vignette = texture(_VignetteTex, uv).rgb;
    film *= mix(vec3(1.0), vignette, _VignetteAmount);
    vec2 su = uv + vec2(_ScratchesXSpeed, _ScratchesYSpeed) * _Time.x;
    film *= texture(_ScratchesTex, su).rgb;
    vec2 du = uv + vec2(_DustXSpeed, _DustYSpeed) * (_Time.x + _RandomValue);
    film *= texture(_DustTex, du).rgb;
    finalColor = vec4(mix(c.rgb, film, clamp(_EffectAmount, 0.0, 1.0)), c.a);
}
