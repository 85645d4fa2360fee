#version 330

// One texture read and nothing else: a CPU rasteriser pays for every instruction on every window pixel.
in vec2 fragTexCoord;

uniform sampler2D texture0;

out vec4 finalColor;

void main()
{
    finalColor = texture(texture0, fragTexCoord);
}
