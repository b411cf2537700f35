#version 330
// Camera motion blur: rebuild each pixel's clip position from the depth, send it through last
// frame's view-projection and average the picture along the way it moved on screen.
in vec2 fragTexCoord;
in vec2 fragNdc;
uniform sampler2D _MainTex;
uniform sampler2D _CameraDepthTexture;
uniform vec4 _MainTex_TexelSize;
uniform mat4 _CurrentToPreviousViewProjectionMatrix;
uniform vec2 nearFar;
uniform float blurScale;      // share of one frame's motion smeared, 0 counts as 0.45
uniform float maxBlurPixels;  // longest smear, 0 counts as 28
uniform float sharpWithin;    // metres: nearer pixels (the rider's own bike) fade out of the blur, 0 counts as 25
uniform int samples;          // 0 counts as 10
uniform float frameScale;     // the frame's length against 60 Hz (set by the blur each frame), 0 counts as 1

out vec4 finalColor;

void main()
{
    vec4 centre = texture(_MainTex, fragTexCoord);
    float d = texture(_CameraDepthTexture, fragTexCoord).r;
    vec4 ndc = vec4(fragNdc, d * 2.0 - 1.0, 1.0);
    vec4 prev = _CurrentToPreviousViewProjectionMatrix * ndc;
    // The first frame has no previous matrix (all zeros): nothing to blur.
    if (abs(prev.w) < 1e-6) { finalColor = vec4(centre.rgb, 1.0); return; }
    vec2 moved = (fragNdc - prev.xy / prev.w) * 0.5;
    float scale = (blurScale > 0.0 ? blurScale : 0.45) * (frameScale > 0.0 ? frameScale : 1.0);
    float eye = 2.0 * nearFar.x * nearFar.y / (nearFar.y + nearFar.x - ndc.z * (nearFar.y - nearFar.x));
    float sharp = sharpWithin > 0.0 ? sharpWithin : 25.0;
    scale *= smoothstep(sharp * 0.5, sharp, eye);
    vec2 px = moved * scale * _MainTex_TexelSize.zw;
    float len = length(px);
    // Less than half a pixel of motion: the picture stays exactly as drawn.
    if (!(len >= 0.5)) { finalColor = vec4(centre.rgb, 1.0); return; }
    float limit = maxBlurPixels > 0.0 ? maxBlurPixels : 28.0;
    if (len > limit) px *= limit / len;
    vec2 step = px * _MainTex_TexelSize.xy;
    int n = samples > 0 ? min(samples, 32) : 10;
    vec3 sum = centre.rgb;
    for (int i = 1; i < n; i++)
    {
        float t = float(i) / float(n - 1) - 0.5;
        sum += texture(_MainTex, clamp(fragTexCoord + step * t, vec2(0.0), vec2(1.0))).rgb;
    }
    finalColor = vec4(sum / float(n), 1.0);
}
