#version 330
// Low-poly lighting: albedo = texture x tint x vertex colour; the sun as a lambert term, the sky as
// a hemisphere ambient, then distance fog. Meshes without normals (or with flatShading = 1)
// are lit per face from the screen-space derivatives of the world position.
in vec3 fragWorldPos;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec2 textureScale;   // (0,0) counts as (1,1)
uniform vec4 emission;       // added after lighting (lamps, glowing parts)
uniform int hasNormals;
uniform int flatShading;

uniform vec3 viewPos;
uniform vec3 sunDirection;
uniform vec3 sunColor;
uniform vec3 ambientColor;
uniform vec3 fogColor;
uniform float fogStart;
uniform float fogEnd;

out vec4 finalColor;

void main()
{
    vec2 scale = textureScale == vec2(0.0) ? vec2(1.0) : textureScale;
    vec4 albedo = texture(texture0, fragTexCoord * scale) * colDiffuse * fragColor;
    vec3 n;
    if (hasNormals == 0 || flatShading == 1)
        n = normalize(cross(dFdx(fragWorldPos), dFdy(fragWorldPos)));
    else
        n = normalize(fragNormal);
    vec3 toEye = viewPos - fragWorldPos;
    // Face the viewer: derivative normals come out either way round, and thin parts show both sides.
    if (dot(n, toEye) < 0.0) n = -n;
    float diffuse = max(dot(n, normalize(sunDirection)), 0.0);
    float hemi = 0.6 + 0.4 * n.y;
    vec3 lit = albedo.rgb * (sunColor * diffuse + ambientColor * hemi);
    // Soft shoulder instead of clipping, as on the ground: bright sunlit faces keep their colour.
    vec3 over = max(lit - 0.8, 0.0);
    lit = min(lit, 0.8) + over / (1.0 + over * 5.0) + emission.rgb;
    float dist = length(toEye);
    // The same curve as the ground: thickening with the square of the distance past the start.
    float x = clamp((dist - fogStart) / max(fogEnd - fogStart, 1e-3), 0.0, 1.0);
    float fog = 1.0 - exp(-4.0 * x * x);
    finalColor = vec4(mix(lit, fogColor, fog), albedo.a);
}
