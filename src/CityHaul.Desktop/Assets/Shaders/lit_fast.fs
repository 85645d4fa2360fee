#version 330

in vec3 worldPos;
in vec3 light;
in vec4 tint;

uniform vec4 baseColor;
uniform vec3 emission;
uniform float unlit;

uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec2 fogRange;       // start, end

out vec4 finalColor;

void main()
{
    vec4 albedo = tint * baseColor;
    vec3 color = albedo.rgb * (unlit < 0.5 ? light : vec3(1.0)) + emission;
    float fog = clamp((length(viewPos - worldPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    finalColor = vec4(mix(color, fogColor, fog), albedo.a);
}
