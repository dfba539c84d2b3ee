// Drawn instead of each object when the distortion camera renders its mask: white where opaque.
@shader Hidden/DistortMask
@pass Mask
@blend alpha
@fragment
in vec2 uv;
in vec4 tint;
out vec4 finalColor;
uniform sampler2D _MainTex;
void main()
{
    float a = texture(_MainTex, uv).a * tint.a;
    finalColor = vec4(1.0, 1.0, 1.0, a);
}
