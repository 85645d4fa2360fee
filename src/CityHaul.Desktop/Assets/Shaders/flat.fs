#version 330

// The vertex colour as it is: no read of raylib's one-pixel white texture for every pixel of a panel.
in vec4 fragColor;

out vec4 finalColor;

void main()
{
    finalColor = fragColor;
}
