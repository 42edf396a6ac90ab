#version 330
// Opaque lit surfaces: one soft directional light plus ambient light.
in vec3 fragPosition;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _Color = vec4(1.0);
// Pixels whose alpha is below the cutoff are dropped (negative: none are).
uniform float _Cutoff = -1.0;

uniform vec3 lightDirection;   // the way the light travels, world space
uniform vec3 lightColor;
uniform vec3 ambientColor;

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * fragColor * _Color;
    if (albedo.a < _Cutoff) discard;
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    // Wrapped diffuse: faces turned away from the light still show some shape.
    float wrap = clamp((dot(n, -lightDirection) + 0.3) / 1.3, 0.0, 1.0);
    vec3 light = ambientColor + lightColor * wrap;
    finalColor = vec4(albedo.rgb * light, 1.0);
}
