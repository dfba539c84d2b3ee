// Thrown by a projector: darkens what it falls on toward _Color where the shadow texture is opaque.
@shader Custom/ProjectorShadow
@pass Shadow
@blend multiply
@fragment
in vec3 worldPos;
out vec4 finalColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform mat4 _ProjectorMatrix;
void main()
{
    vec4 p = _ProjectorMatrix * vec4(worldPos, 1.0);
    vec3 q = p.xyz / p.w;
    if (q.x < 0.0 || q.x > 1.0 || q.y < 0.0 || q.y > 1.0 || q.z < 0.0 || q.z > 1.0) discard;
    float s = texture(_MainTex, q.xy).a * _Color.a;
    finalColor = vec4(mix(vec3(1.0), _Color.rgb, s), 1.0);
}
