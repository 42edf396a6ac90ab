#version 330
// The gaze reticle ring. The ring mesh holds unit circle points: x, y on the circle and z 0 for
// the inner edge, 1 for the outer edge. The ring is placed "_DistanceInMeters" in front of its
// node; "_InnerDiameter" and "_OuterDiameter" are already scaled by that distance, so the ring
// keeps its angular size wherever it rests.
in vec3 vertexPosition;

uniform mat4 mvp;
uniform float _InnerDiameter = 0.0;
uniform float _OuterDiameter = 0.0087;
uniform float _DistanceInMeters = 1.0;

out float ringFraction;   // 0 at the top of the ring, growing clockwise as seen by the viewer
out float ringEdge;       // 0 inner edge, 1 outer edge

void main()
{
    float diameter = mix(_InnerDiameter, _OuterDiameter, vertexPosition.z);
    vec3 local = vec3(vertexPosition.xy * (diameter * 0.5), _DistanceInMeters);
    ringFraction = fract(atan(vertexPosition.x, vertexPosition.y) / 6.28318530718 + 1.0);
    ringEdge = vertexPosition.z;
    gl_Position = mvp * vec4(local, 1.0);
}
