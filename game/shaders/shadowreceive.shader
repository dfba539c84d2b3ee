// A receiver of the shadow map: darker where the map saw something nearer the light.
@shader Custom/ShadowReceive
@pass Lit
@blend alpha
@fragment
in vec2 uv;
in vec4 tint;
in vec3 worldPos;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform sampler2D _ShadowTex;
uniform mat4 _ShadowMatrix;
uniform float _ShadowBias;
void main()
{
    vec4 c = texture(_MainTex, uv) * tint;
    vec4 p = _ShadowMatrix * vec4(worldPos, 1.0);
    vec3 q = p.xyz / p.w;
    float lit = 1.0;
    if (q.x >= 0.0 && q.x <= 1.0 && q.y >= 0.0 && q.y <= 1.0 && q.z <= 1.0)
        lit = q.z - _ShadowBias > texture(_ShadowTex, q.xy).r ? 0.45 : 1.0;
    finalColor = vec4(c.rgb * lit, c.a);
}
