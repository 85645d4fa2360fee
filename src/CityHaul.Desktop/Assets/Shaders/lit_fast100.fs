#version 100
precision mediump float;

varying vec3 toEye;
varying vec4 shade;

uniform vec3 fogColor;
uniform vec2 fogRange;       // start, end

void main()
{
    float fog = clamp((length(toEye) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    gl_FragColor = vec4(mix(shade.rgb, fogColor, fog), shade.a);
}
