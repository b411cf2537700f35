#version 330
// Terrain chunks: layers blended by height (the level's colouring), each a tri-planar sample of its
// slice of the texture array, tinted; lit by the sun and the sky, and faded into the distance fog.
//
// The ground mesh has a vertex every 100 m, so one texture scale cannot serve both the metres under
// the rider and the kilometres to the horizon: each layer is sampled at its own scale and at a
// coarser one, blended by distance, and a very coarse sample breaks up the tiling in between.
in vec3 fragWorldPos;
in vec3 fragNormal;

const int maxLayers = 8;
const float epsilon = 1e-4;
// Layers meet over at least this share of the height range, so no level shows a hard colour edge.
const float minBlend = 0.05;

uniform int layerCount;
uniform vec4 baseColors[maxLayers];
uniform float baseStartHeights[maxLayers];
uniform float baseBlends[maxLayers];
uniform float baseColorStrengths[maxLayers];
uniform float baseTextureScales[maxLayers];
uniform sampler2DArray baseTextures;
uniform float minHeight;
uniform float maxHeight;

uniform vec3 viewPos;
uniform vec3 sunDirection;   // towards the sun
uniform vec3 sunColor;
uniform vec3 ambientColor;
uniform vec3 fogColor;
uniform float fogStart;
uniform float fogEnd;
uniform vec4 rockColor;      // steep faces; alpha 0 leaves them to the layers

out vec4 finalColor;

float inverseLerp(float a, float b, float v) { return clamp((v - a) / (b - a), 0.0, 1.0); }

// Software renderers run both sides of a per-pixel branch, so skipping fetches by condition saves
// nothing there: every pixel takes the same fixed set of fetches instead, as few as the look needs.
// Two projections (the strongest two of the three) stand in for the full tri-planar sample; the
// third's weight is almost always cut to zero by the sharpened blend anyway.
vec2 project(vec3 p, int axis) { return axis == 0 ? p.yz : (axis == 1 ? p.xz : p.xy); }

vec3 biplanar(vec3 p, vec3 dpx, vec3 dpy, float scale, int a, int b, float wa, float wb, float layer)
{
    float inv = 1.0 / scale;
    vec3 ca = textureGrad(baseTextures, vec3(project(p, a) * inv, layer), project(dpx, a) * inv, project(dpy, a) * inv).rgb;
    vec3 cb = textureGrad(baseTextures, vec3(project(p, b) * inv, layer), project(dpx, b) * inv, project(dpy, b) * inv).rgb;
    return ca * wa + cb * wb;
}

// One layer's stylised colour: its near and far scales blended by distance, the slow macro
// variation, and the two-tone banding.
vec3 layerColour(int i, vec3 p, vec3 dpx, vec3 dpy, int a, int b, float wa, float wb, float farMix)
{
    float layer = float(i);
    // Three times the authored scale: broad, calm patches instead of a fine photographic grain.
    float scale = max(baseTextureScales[i], 0.01) * 3.0;
#ifdef LOW_QUALITY
    // Low quality: the strongest projection at the near scale alone (its mip levels stand in for
    // the far scale), three fetches fewer per layer on a renderer that pays for every one.
    float inv = 1.0 / scale;
    vec3 tex = textureGrad(baseTextures, vec3(project(p, a) * inv, layer), project(dpx, a) * inv, project(dpy, a) * inv).rgb;
#else
    vec3 tex = mix(biplanar(p, dpx, dpy, scale, a, b, wa, wb, layer), biplanar(p, dpx, dpy, scale * 12.0, a, b, wa, wb, layer), farMix);
#endif
    // A slow, large variation (top-down only) so distant slopes do not show a regular pattern.
    vec2 mp = (p.xz + vec2(1733.0, 911.0)) / (scale * 90.0);
    float macro = dot(texture(baseTextures, vec3(mp, layer)).rgb, vec3(0.333));
    // Two crisp tones per layer: the fine sample only says whether a patch is lighter or darker
    // than its surroundings, so the ground shows shapes, not grain.
    float lum = dot(tex, vec3(0.333));
    float tone = smoothstep(-0.025, 0.025, lum - macro);
    tex = tex / max(lum, 1e-3) * mix(0.9, 1.04, tone) * mix(macro, lum, 0.35);
    tex *= mix(0.9, 1.1, macro);
    float k = baseColorStrengths[i];
    return tex * (1.0 - k) + baseColors[i].rgb * k;
}

void main()
{
    // The ground is drawn faceted like the models: each 100 m triangle takes one light, rounded a
    // little by the smooth normal so the facets read as relief rather than noise.
    vec3 dpx = dFdx(fragWorldPos);
    vec3 dpy = dFdy(fragWorldPos);
    vec3 smoothN = normalize(fragNormal);
    vec3 faceN = normalize(cross(dpx, dpy));
    if (faceN.y < 0.0) faceN = -faceN;
    vec3 n = normalize(mix(smoothN, faceN, 0.75));
    vec3 blend = abs(n);
    blend = pow(blend, vec3(4.0));
    blend /= (blend.x + blend.y + blend.z);
    blend = max(blend - 0.04, 0.0);
    // The two strongest projections, renormalised.
    int pa = blend.x >= blend.y && blend.x >= blend.z ? 0 : (blend.y >= blend.z ? 1 : 2);
    int pc = blend.x < blend.y && blend.x < blend.z ? 0 : (blend.y < blend.z ? 1 : 2);
    if (pc == pa) pc = (pa + 1) % 3;
    int pb = 3 - pa - pc;
    float wa = blend[pa], wb = blend[pb];
    float wSum = max(wa + wb, 1e-4);
    wa /= wSum;
    wb /= wSum;

    float dist = length(viewPos - fragWorldPos);
    float farMix = smoothstep(60.0, 1400.0, dist);
    float heightPercent = inverseLerp(minHeight, maxHeight, fragWorldPos.y);

    // Layers blend in order, each over everything below it. Work out what share of the colour each
    // layer ends up with (no fetches), then sample only the two that matter most.
    float shares[maxLayers];
    float above = 1.0;
    for (int i = maxLayers - 1; i >= 0; i--)
    {
        shares[i] = 0.0;
        if (i >= layerCount) continue;
        float half_ = max(baseBlends[i], minBlend) * 0.5;
        float draw = inverseLerp(-half_ - epsilon, half_, heightPercent - baseStartHeights[i]);
        shares[i] = draw * above;
        above *= 1.0 - draw;
    }
    int top = 0;
    int second = 0;
    float topShare = -1.0;
    float secondShare = -1.0;
    for (int i = 0; i < layerCount && i < maxLayers; i++)
    {
        float s = shares[i];
        if (s > topShare) { second = top; secondShare = topShare; top = i; topShare = s; }
        else if (s > secondShare) { second = i; secondShare = s; }
    }
    // Whatever share the rest held goes to these two (the layers below the first blend over black).
    secondShare = max(secondShare, 0.0);
    float pair = max(topShare + secondShare, 1e-4);
    float covered = 1.0 - above;
    vec3 albedo = (layerColour(top, fragWorldPos, dpx, dpy, pa, pb, wa, wb, farMix) * topShare
        + layerColour(second, fragWorldPos, dpx, dpy, pa, pb, wa, wb, farMix) * secondShare) * (covered / pair);
    if (layerCount <= 0) albedo = vec3(0.45, 0.5, 0.35);
    // Calmer palettes: a little less saturation overall, and greens that outshine red and blue
    // pulled towards olive instead of neon.
    float gray = dot(albedo, vec3(0.299, 0.587, 0.114));
    albedo = mix(vec3(gray), albedo, 0.88);
    float greenExcess = max(albedo.g - max(albedo.r, albedo.b), 0.0);
    albedo += vec3(0.1, -0.24, 0.03) * greenExcess;

    // The mesh is coarse and its swells are gentle, so true normals barely move the light. Light
    // with the slope exaggerated so rises and hollows read at speed; heights stay as they are.
    vec3 ln = normalize(vec3(n.x * 3.0, n.y, n.z * 3.0));
    vec3 sunDir = normalize(sunDirection);
    float diffuse = max(dot(ln, sunDir), 0.0);
    // Banded light: four soft steps, as the flat-shaded models fall into facets of light.
    float bands = 4.0;
    float b = diffuse * bands;
    diffuse = (floor(b) + smoothstep(0.35, 0.65, fract(b))) / bands;
    // Steep faces show rock (the planet's own), and a darker, cooler tint either way.
    float steep = smoothstep(0.93, 0.78, faceN.y);
    albedo = mix(albedo, rockColor.rgb, steep * rockColor.a);
    albedo *= mix(1.0, 0.8, steep);
    // Sky light from above, a little bounce from below; faces turned from the sun keep only the sky.
    float hemi = 0.55 + 0.45 * ln.y;
    vec3 lit = albedo * (sunColor * diffuse + ambientColor * hemi);
    // Soft shoulder instead of clipping, so sunlit snow keeps its gradation up to white.
    vec3 over = max(lit - 0.8, 0.0);
    lit = min(lit, 0.8) + over / (1.0 + over * 5.0);

    // Aerial perspective before the fog proper: distance lifts and cools the ground a little.
    float haze = smoothstep(200.0, 5000.0, dist) * 0.3;
    // Fog thickens with the square of the distance past its start, so the horizon melts into the sky.
    float x = clamp((dist - fogStart) / max(fogEnd - fogStart, 1.0), 0.0, 1.0);
    float fog = 1.0 - exp(-4.0 * x * x);
    finalColor = vec4(mix(lit, fogColor, max(fog, haze)), 1.0);
}
