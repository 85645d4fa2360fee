#version 330

in float fogAmount;
in vec3 light;
in vec4 tint;

uniform vec4 baseColor;
uniform vec3 emission;
uniform float unlit;

uniform vec3 fogColor;

out vec4 finalColor;

void main()
{
    vec4 albedo = tint * baseColor;
    vec3 color = albedo.rgb * (unlit < 0.5 ? light : vec3(1.0)) + emission;
    float fog = clamp(fogAmount, 0.0, 1.0);
    finalColor = vec4(mix(color, fogColor, fog), albedo.a);
}
