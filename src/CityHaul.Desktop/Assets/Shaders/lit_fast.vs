#version 330

// The low-quality lit program: sun and ambient light per vertex (the city's faces are flat, so it looks the
// same), no highlights; only the fog stays per pixel.
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

uniform vec3 sunDirection;   // the way the light travels
uniform vec3 sunColor;
uniform vec3 ambientSky;
uniform vec3 ambientGround;

out vec3 worldPos;
out vec3 light;
out vec4 tint;

void main()
{
    worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * max(dot(n, -sunDirection), 0.0);
    tint = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
