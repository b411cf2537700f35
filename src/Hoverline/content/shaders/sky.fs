#version 330
// Gradient sky: bottom colour below the horizon, horizon colour at it, top colour overhead, with a
// soft sun disc towards sunDirection. The direction of each pixel comes from the inverse of the
// camera's rotation and projection.
in vec2 fragNdc;

uniform mat4 matViewProjInverse;
uniform vec4 skyTopColor;
uniform vec4 skyHorizonColor;
uniform vec4 skyBottomColor;
uniform float horizonSharpness;   // 0 counts as 3
uniform float sunSize;            // disc radius in radians; 0 hides the sun
uniform vec3 sunDirection;
uniform vec3 sunColor;

out vec4 finalColor;

void main()
{
    vec4 p = matViewProjInverse * vec4(fragNdc, 1.0, 1.0);
    vec3 dir = normalize(p.xyz / p.w);
    float k = horizonSharpness > 0.0 ? horizonSharpness : 3.0;
    vec3 col;
    if (dir.y >= 0.0)
        col = mix(skyHorizonColor.rgb, skyTopColor.rgb, 1.0 - pow(1.0 - dir.y, k));
    else
        col = mix(skyHorizonColor.rgb, skyBottomColor.rgb, 1.0 - pow(1.0 + dir.y, k * 2.0));
    if (sunSize > 0.0)
    {
        float a = acos(clamp(dot(dir, normalize(sunDirection)), -1.0, 1.0));
        float disc = 1.0 - smoothstep(sunSize * 0.8, sunSize, a);
        float glow = exp(-a / (sunSize * 6.0)) * 0.35;
        col += sunColor * (disc + glow);
    }
    finalColor = vec4(col, 1.0);
}
