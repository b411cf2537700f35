#version 330
// One triangle that covers the screen, made from the vertex index alone (no buffers).
out vec2 fragTexCoord;
out vec2 fragNdc;

void main()
{
    vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
    fragTexCoord = p;
    fragNdc = p * 2.0 - 1.0;
    // Depth 1, the far end of the range: drawn after the scene, it fills only what the scene left.
    gl_Position = vec4(fragNdc, 1.0, 1.0);
}
