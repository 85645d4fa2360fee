#version 100
precision mediump float;

varying vec3 ray;

uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 skyBottom;
uniform vec3 sunDirection;
uniform vec3 sunColor;


void main()
{
    vec3 d = normalize(ray);
    vec3 color = d.y >= 0.0
        ? mix(skyHorizon, skyTop, pow(d.y, 0.55))
        : mix(skyHorizon, skyBottom, pow(-d.y, 0.35));
    // A soft glow and a small disc where the sun is.
    float s = max(dot(d, -sunDirection), 0.0);
    color += sunColor * (0.18 * pow(s, 16.0) + 0.9 * smoothstep(0.9993, 0.9997, s));
    gl_FragColor = vec4(color, 1.0);
}
