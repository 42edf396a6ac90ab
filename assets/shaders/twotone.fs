#version 330
// Two-tone statistic columns: the colour below _SwitchHeight (a height in the mesh's own space,
// 0 at the foot), a lighter tone of it above. Lit like the other surfaces; alpha from _Color, so
// the opaque and the fading material share it.
in vec3 fragPosition;
in vec3 fragLocalPosition;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _Color = vec4(1.0);
uniform float _SwitchHeight = 0.0;

uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientColor;

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * fragColor * _Color;
    if (fragLocalPosition.y > _SwitchHeight) albedo.rgb = mix(albedo.rgb, vec3(1.0), 0.35);
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    float wrap = clamp((dot(n, -lightDirection) + 0.3) / 1.3, 0.0, 1.0);
    finalColor = vec4(albedo.rgb * (ambientColor + lightColor * wrap), albedo.a);
}
