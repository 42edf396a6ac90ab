#version 330
// Ring colour; during a dwell ("_FillRate" from 0 to 1) the ring fills clockwise from the top.
in float ringFraction;
in float ringEdge;

uniform vec4 _Color = vec4(1.0);
uniform vec4 _FillColor = vec4(1.0, 0.8, 0.0, 1.0);
uniform float _FillRate = 0.0;

out vec4 finalColor;

void main()
{
    vec4 c = (_FillRate > 0.0 && ringFraction <= _FillRate) ? _FillColor : _Color;
    finalColor = c;
}
