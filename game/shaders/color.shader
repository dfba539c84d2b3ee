// Multiplies the picture by a colour.
@shader Hidden/ColorScreen
@pass Tint
@fragment
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
void main()
{
    finalColor = texture(_MainTex, uv) * _Color;
}
