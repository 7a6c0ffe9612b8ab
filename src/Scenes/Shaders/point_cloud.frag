#version 330
in vec4 fragColor;
out vec4 finalColor;

void main()
{
    finalColor = vec4(fragColor.rgb, 1.0);
}
