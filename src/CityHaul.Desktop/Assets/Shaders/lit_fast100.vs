#version 100

// The low-quality lit program: sun and ambient light per vertex (the city's faces are flat, so it looks the
// same), no highlights; only the fog stays per pixel. The surface's colour is lit here too, so a pixel
// interpolates one colour and the way to the eye (exact, as it is linear in the position).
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
uniform vec4 baseColor;
uniform vec3 emission;
uniform float unlit;
uniform vec3 viewPos;

varying vec3 toEye;
varying vec4 shade;

void main()
{
    vec3 worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
    toEye = viewPos - worldPos;
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * max(dot(n, -sunDirection), 0.0);
    vec4 albedo = vertexColor * baseColor;
    shade = vec4(albedo.rgb * (unlit < 0.5 ? light : vec3(1.0)) + emission, albedo.a);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
