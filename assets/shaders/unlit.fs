#version 330
// Unlit surfaces: the colour as given (texture, vertex colour and "_Color").
in vec3 fragPosition;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _Color = vec4(1.0);
uniform float _Cutoff = -1.0;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
    if (c.a < _Cutoff) discard;
    finalColor = c;
}
