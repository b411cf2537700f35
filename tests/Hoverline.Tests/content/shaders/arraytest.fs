#version 330
in vec2 fragTexCoord;
uniform sampler2DArray layers;
uniform int layer;
uniform vec4 tints[3];
uniform float gains[3];
out vec4 finalColor;
void main() { finalColor = vec4(texture(layers, vec3(fragTexCoord, float(layer))).rgb * tints[1].rgb * gains[2], 1.0); }
