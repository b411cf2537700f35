#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _CameraDepthTexture;
uniform vec4 markColor;
out vec4 finalColor;
void main()
{
    float d = texture(_CameraDepthTexture, fragTexCoord).r;
    finalColor = d >= 0.99999 ? markColor : vec4(texture(_MainTex, fragTexCoord).rgb, 1.0);
}
