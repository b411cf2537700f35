#version 330
// Copies the picture (the last pass of a chain, or a stand-in for an effect whose shader failed).
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
out vec4 finalColor;

void main()
{
    finalColor = vec4(texture(_MainTex, fragTexCoord).rgb, 1.0);
}
