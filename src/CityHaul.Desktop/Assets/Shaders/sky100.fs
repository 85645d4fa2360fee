#version 100
precision mediump float;

varying vec3 gradient;

void main()
{
    gl_FragColor = vec4(gradient, 1.0);
}
