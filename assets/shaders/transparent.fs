#version 330
// Transparent lit surfaces (drawn back to front, without writing depth).
in vec3 fragPosition;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _Color = vec4(1.0);
uniform float _Cutoff = -1.0;

uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientColor;

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * fragColor * _Color;
    if (albedo.a < _Cutoff) discard;
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    float wrap = clamp((dot(n, -lightDirection) + 0.3) / 1.3, 0.0, 1.0);
    vec3 light = ambientColor + lightColor * wrap;
    finalColor = vec4(albedo.rgb * light, albedo.a);
}
