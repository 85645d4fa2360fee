#version 100
#ifdef GL_FRAGMENT_PRECISION_HIGH
precision highp float; // the disc's edge lies in the fourth decimal of a cosine
#else
precision mediump float;
#endif

varying vec3 ray;

uniform vec3 sunDirection;
uniform vec3 sunColor;

void main()
{
    float s = dot(normalize(ray), -sunDirection);
    gl_FragColor = vec4(sunColor * (0.9 * smoothstep(0.9993, 0.9997, s)), 1.0);
}
