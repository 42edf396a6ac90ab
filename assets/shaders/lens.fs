#version 330
// Lens distortion of one eye's image, as a phone viewer's lenses need it: barrel distortion
// around the eye's centre, black outside the lens.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
// Eye viewport on the screen (x, y, width, height in pixels) and the screen height.
uniform vec4 eyeViewport;
uniform float screenHeight;
uniform vec2 distortion;      // k1, k2
uniform float fitScale;       // shrinks the image so that its edges stay inside the lens

out vec4 finalColor;

void main()
{
    vec2 pixel = vec2(gl_FragCoord.x, screenHeight - gl_FragCoord.y);
    vec2 uv = (pixel - eyeViewport.xy) / eyeViewport.zw;          // 0..1 across the eye, y down
    vec2 p = (uv - 0.5) * 2.0;
    float aspect = eyeViewport.z / eyeViewport.w;
    vec2 q = vec2(p.x * aspect, p.y);
    float r2 = dot(q, q);
    float k = 1.0 + distortion.x * r2 + distortion.y * r2 * r2;
    vec2 src = p * k * fitScale * 0.5 + 0.5;
    if (src.x < 0.0 || src.x > 1.0 || src.y < 0.0 || src.y > 1.0) { finalColor = vec4(0.0, 0.0, 0.0, 1.0); return; }
    // Render textures are stored bottom row first.
    finalColor = texture(texture0, vec2(src.x, 1.0 - src.y));
}
