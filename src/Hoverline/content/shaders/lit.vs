#version 330
// Meshes in the sun: world position, normal, uv and vertex colour for the fragment stage.
// Instanced, each copy brings its model and normal matrices and mvp is the view-projection alone.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
#ifdef INSTANCED
in mat4 instanceModel;
in mat3 instanceNormal;
#else
uniform mat4 matModel;
uniform mat4 matNormal;
#endif

out vec3 fragWorldPos;
out vec3 fragNormal;
out vec2 fragTexCoord;
out vec4 fragColor;

void main()
{
#ifdef INSTANCED
    vec4 world = instanceModel * vec4(vertexPosition, 1.0);
    fragNormal = instanceNormal * vertexNormal;
    gl_Position = mvp * world;
#else
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragNormal = mat3(matNormal) * vertexNormal;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    fragWorldPos = world.xyz;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
}
