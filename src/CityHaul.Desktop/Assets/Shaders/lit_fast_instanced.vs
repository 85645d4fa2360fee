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

out vec3 worldPos;
out vec3 light;
out vec4 tint;

void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    worldPos = world.xyz;
    // Instances are moved and turned, not stretched, so the model matrix turns normals too.
    vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
    light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * max(dot(n, -sunDirection), 0.0);
    tint = vertexColor;
    gl_Position = mvp * world;
}
