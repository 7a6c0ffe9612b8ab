#version 330
in vec4 fragColor;
in float fragKeep;
out vec4 finalColor;

void main()
{
    if (fragKeep < 0.999)
        discard;
    finalColor = vec4(fragColor.rgb, 1.0);
}
