#version 330

// lit.vs for instanced draws: each instance brings its model matrix as an attribute, and mvp holds only
// view and projection. Pairs with lit.fs.
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
in mat4 instanceTransform;

uniform mat4 mvp;

out vec3 worldPos;
out vec3 worldNormal;
out vec4 tint;

void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    worldPos = world.xyz;
    // Instances are moved and turned, not stretched, so the model matrix turns normals too.
    worldNormal = mat3(instanceTransform) * vertexNormal;
    tint = vertexColor;
    gl_Position = mvp * world;
}
