#version 100
precision mediump float;

// raylib binds these attribute and matrix names itself.
attribute vec3 vertexPosition;
attribute vec3 vertexNormal;
attribute vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

varying vec3 worldPos;
varying vec3 worldNormal;
varying vec4 tint;

void main()
{
    worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
    worldNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
    tint = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
