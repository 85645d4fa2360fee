#version 100

// The low-quality lit program: sun and ambient light per vertex (the city's faces are flat, so it looks the
// same), no highlights. The fog's distance too: interpolated, it differs from the per-pixel one only by a hair
// over the city's faces, and saves every pixel a square root.
attribute vec3 vertexPosition;
attribute vec3 vertexNormal;
attribute vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

uniform vec3 sunDirection;   // the way the light travels
uniform vec3 sunColor;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec3 viewPos;
uniform vec2 fogRange;       // start, end

varying float fogAmount;    // 0 at the fog's start, 1 at its end; clamped per pixel
varying vec3 light;
varying vec4 tint;

void main()
{
    vec3 worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * max(dot(n, -sunDirection), 0.0);
    tint = vertexColor;
    fogAmount = (length(viewPos - worldPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
