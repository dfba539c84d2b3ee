// Mixes the picture toward its luminance.
@shader Hidden/GrayScreen
@pass Grey
@fragment
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform float _LuminosityAmount;
void main()
{
    vec4 c = texture(_MainTex, uv);
    float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(mix(c.rgb, vec3(l), clamp(_LuminosityAmount, 0.0, 1.0)), c.a);
}
