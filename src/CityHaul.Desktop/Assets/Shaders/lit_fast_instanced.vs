#version 330

// lit_fast.vs for instanced draws: each instance brings its model matrix as an attribute, and mvp holds
// only view and projection. Pairs with lit_fast.fs.
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
in mat4 instanceTransform;

uniform mat4 mvp;

uniform vec3 sunDirection;   // the way the light travels
uniform vec3 sunColor;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec4 baseColor;
uniform vec3 emission;
uniform float unlit;
uniform vec3 viewPos;

out vec3 toEye;
out vec4 shade;

void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    toEye = viewPos - world.xyz;
    // Instances are moved and turned, not stretched, so the model matrix turns normals too.
    vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
    vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * max(dot(n, -sunDirection), 0.0);
    vec4 albedo = vertexColor * baseColor;
    shade = vec4(albedo.rgb * (unlit < 0.5 ? light : vec3(1.0)) + emission, albedo.a);
    gl_Position = mvp * world;
}
