#version 100
precision mediump float;

// The vertex colour as it is: no read of raylib's one-pixel white texture for every pixel of a panel.
varying vec4 fragColor;

void main()
{
    gl_FragColor = fragColor;
}
