#version 330
// shape 1: round soft particle; shape 2: beam, soft across its width; 0: the texture as it is.
// Fades into the fog with distance like everything else.
in vec3 fragWorldPos;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform int shape;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform float fogStart;
uniform float fogEnd;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    if (shape == 1)
    {
        float r = length(fragTexCoord * 2.0 - 1.0);
        c.a *= 1.0 - smoothstep(0.35, 1.0, r);
    }
    else if (shape == 2)
    {
        float across = abs(fragTexCoord.y * 2.0 - 1.0);
        c.a *= 1.0 - smoothstep(0.2, 1.0, across);
        c.rgb += vec3(1.0 - smoothstep(0.0, 0.35, across)) * 0.6;
    }
    float dist = length(viewPos - fragWorldPos);
    float fog = clamp((dist - fogStart) / max(fogEnd - fogStart, 1e-3), 0.0, 1.0);
    c.a *= 1.0 - fog;
    finalColor = c;
}
