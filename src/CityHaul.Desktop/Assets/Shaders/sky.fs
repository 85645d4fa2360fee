#version 330

in vec3 gradient;

out vec4 finalColor;

void main()
{
    finalColor = vec4(gradient, 1.0);
}
