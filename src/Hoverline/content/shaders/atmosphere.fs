#version 330
// A soft atmosphere rim: the shell shows where it is seen edge-on and fades to nothing face-on,
// a little brighter on the side towards the sun.
in vec3 fragWorldPos;
in vec3 fragNormal;

uniform vec4 colDiffuse;      // rim colour, alpha its strength
uniform vec3 viewPos;
uniform vec3 sunDirection;
uniform float rimPower;       // 0 counts as 2.5

out vec4 finalColor;

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(viewPos - fragWorldPos);
    float facing = clamp(dot(n, v), 0.0, 1.0);
    float rim = pow(1.0 - facing, rimPower > 0.0 ? rimPower : 2.5);
    // Fade out at the very edge so the shell has no hard outline.
    rim *= smoothstep(0.0, 0.4, facing);
    float sunSide = 0.55 + 0.45 * max(dot(n, normalize(sunDirection)), 0.0);
    finalColor = vec4(colDiffuse.rgb * sunSide, colDiffuse.a * rim);
}
