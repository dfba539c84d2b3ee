// Afterimages: three faded copies at the offsets the ghost driver feeds, then the object itself.
@shader Custom/Ghost
@common
uniform sampler2D _MainTex;
@pass Oldest
@blend alpha
@vertex
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 _Offset0;
out vec2 uv;
out vec4 tint;
void main() { uv = vertexTexCoord; tint = vertexColor * vec4(1.0, 1.0, 1.0, 0.2); gl_Position = mvp * vec4(vertexPosition + _Offset0.xyz, 1.0); }
@fragment
in vec2 uv;
in vec4 tint;
out vec4 finalColor;
void main() { finalColor = texture(_MainTex, uv) * tint; }
@pass Middle
@blend alpha
@vertex
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 _Offset1;
out vec2 uv;
out vec4 tint;
void main() { uv = vertexTexCoord; tint = vertexColor * vec4(1.0, 1.0, 1.0, 0.35); gl_Position = mvp * vec4(vertexPosition + _Offset1.xyz, 1.0); }
@fragment
in vec2 uv;
in vec4 tint;
out vec4 finalColor;
void main() { finalColor = texture(_MainTex, uv) * tint; }
@pass Newest
@blend alpha
@vertex
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 _Offset2;
out vec2 uv;
out vec4 tint;
void main() { uv = vertexTexCoord; tint = vertexColor * vec4(1.0, 1.0, 1.0, 0.5); gl_Position = mvp * vec4(vertexPosition + _Offset2.xyz, 1.0); }
@fragment
in vec2 uv;
in vec4 tint;
out vec4 finalColor;
void main() { finalColor = texture(_MainTex, uv) * tint; }
@pass Body
@blend alpha
@fragment
in vec2 uv;
in vec4 tint;
out vec4 finalColor;
void main() { finalColor = texture(_MainTex, uv) * tint; }
