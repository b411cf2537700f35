#version 330
// Darkens the corners and lifts far pixels towards the fog a little more (reads the depth texture).
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _CameraDepthTexture;
uniform vec2 nearFar;
uniform vec3 fogColor;
uniform float intensity;      // 0 counts as 0.35
uniform float depthHaze;      // extra fog at the far plane, 0..1

out vec4 finalColor;

void main()
{
    vec3 c = texture(_MainTex, fragTexCoord).rgb;
    float d = texture(_CameraDepthTexture, fragTexCoord).r;
    float z = d * 2.0 - 1.0;
    float eye = 2.0 * nearFar.x * nearFar.y / (nearFar.y + nearFar.x - z * (nearFar.y - nearFar.x));
    float haze = clamp(eye / nearFar.y, 0.0, 1.0) * depthHaze;
    c = mix(c, fogColor, haze);
    float k = intensity > 0.0 ? intensity : 0.35;
    vec2 q = fragTexCoord - 0.5;
    c *= 1.0 - k * smoothstep(0.25, 0.75, dot(q, q) * 2.0);
    finalColor = vec4(c, 1.0);
}
