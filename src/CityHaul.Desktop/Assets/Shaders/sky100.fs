#version 100
precision mediump float;

varying vec3 ray;
varying vec3 gradient;

uniform vec3 sunDirection;
uniform vec3 sunColor;


void main()
{
    // A soft glow and a small disc where the sun is; s^16 by squaring, cheaper than pow on a CPU rasteriser.
    float s = max(dot(normalize(ray), -sunDirection), 0.0);
    float s2 = s * s;
    float s4 = s2 * s2;
    float s8 = s4 * s4;
    vec3 color = gradient + sunColor * (0.18 * s8 * s8 + 0.9 * smoothstep(0.9993, 0.9997, s));
    gl_FragColor = vec4(color, 1.0);
}
