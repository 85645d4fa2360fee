#version 330

in vec3 ray;

uniform vec3 sunDirection;
uniform vec3 sunColor;

out vec4 finalColor;

void main()
{
    float s = dot(normalize(ray), -sunDirection);
    finalColor = vec4(sunColor * (0.9 * smoothstep(0.9993, 0.9997, s)), 1.0);
}
