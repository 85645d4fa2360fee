#version 330

in vec3 toEye;
in vec4 shade;

uniform vec3 fogColor;
uniform vec2 fogRange;       // start, end

out vec4 finalColor;

void main()
{
    float fog = clamp((length(toEye) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    finalColor = vec4(mix(shade.rgb, fogColor, fog), shade.a);
}
