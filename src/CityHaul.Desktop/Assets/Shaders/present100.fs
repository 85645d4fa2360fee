#version 100
precision mediump float;

// One texture read and nothing else: a CPU rasteriser pays for every instruction on every window pixel.
varying vec2 fragTexCoord;

uniform sampler2D texture0;

void main()
{
    gl_FragColor = texture2D(texture0, fragTexCoord);
}
