#version 100

// A full-screen grid in clip space at the far plane: drawn after the world, it fills only the pixels nothing
// else covered. The gradient and the sun's glow are worked out per vertex (the grid is fine enough for
// them); the sun's disc is drawn apart, over the few pixels around it.
attribute vec3 vertexPosition;

uniform vec3 camRight;
uniform vec3 camUp;
uniform vec3 camForward;
uniform vec2 tanHalfFov;  // horizontal, vertical
uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 skyBottom;
uniform vec3 sunDirection;
uniform vec3 sunColor;

varying vec3 gradient;

void main()
{
    vec3 ray = camForward + camRight * (vertexPosition.x * tanHalfFov.x) + camUp * (vertexPosition.y * tanHalfFov.y);
    vec3 d = normalize(ray);
    gradient = d.y >= 0.0
        ? mix(skyHorizon, skyTop, pow(d.y, 0.55))
        : mix(skyHorizon, skyBottom, pow(-d.y, 0.35));
    // A soft glow where the sun is; s^16 by squaring.
    float s = max(dot(d, -sunDirection), 0.0);
    float s2 = s * s;
    float s4 = s2 * s2;
    float s8 = s4 * s4;
    gradient += sunColor * (0.18 * s8 * s8);
    gl_Position = vec4(vertexPosition.xy, 0.9999995, 1.0);
}
