/*
 * Assembles a complete scene from values computed at run time. Build is an iterator that sets up
 * light, fog and sky, then the ground and trees, then the pad with the bike and its effects, and
 * finally the camera, the widgets and the director that receives references to them. HeightAt is
 * the common source of ground height: the valley mesh, the trees, the pad and the orbit height all
 * sample it, so they agree without any ray casts. The remaining helpers return a finished mesh,
 * texture or clip and keep no state between calls.
 */
using System.Numerics;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.art.models;
using Hoverline.terrain;
using Hoverline.tools;

namespace Hoverline.scenes;

/// <summary>
/// The engine at a glance: a fogged, textured valley under a gradient sky, a hover bike made of
/// primitives turning on a pad, its exhaust, a beam, a looping engine hum and a few widgets.
/// </summary>
public static class ShowcaseScene
{
    public const int buildIndex = 2;

    // Forest palette: low meadows to high rock and snow.
    static readonly Color[] groundBands =
    [
        Color.FromHex("#3E6B35"), Color.FromHex("#4F7F3A"), Color.FromHex("#6B8E3E"),
        Color.FromHex("#7A6A48"), Color.FromHex("#8C8577"), Color.FromHex("#E8ECEF"),
    ];

    static readonly Color skyTop = Color.FromHex("#3D7CC9");
    /// <summary>
    /// Used for both the sky's horizon and the fog, so that distant ground fades into the colour
    /// behind it.
    /// </summary>
    static readonly Color skyHorizon = Color.FromHex("#BFD8E6");

    /// <summary>
    /// Nothing runs until the result is enumerated, and each stage runs only when the next value is
    /// asked for. The yielded values rise from 0.1 to 1. A caller that stops early leaves a partial
    /// scene; the camera, for example, is made only after 0.7.
    /// </summary>
    public static IEnumerable<float> Build(Scene scene)
    {
        _ = scene;
        RenderSettings.ambientLight = new Color(0.45f, 0.5f, 0.58f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = skyHorizon;
        RenderSettings.fogStartDistance = 120f;
        RenderSettings.fogEndDistance = 650f;
        var sky = new Material(Shader.Find("sky")) { name = "sky" };
        sky.SetColor("skyTopColor", skyTop);
        sky.SetColor("skyHorizonColor", skyHorizon);
        sky.SetColor("skyBottomColor", Color.FromHex("#9FB7A0"));
        sky.SetFloat("sunSize", 0.035f);
        RenderSettings.skybox = sky;

        var sun = new SceneObject("Sun");
        sun.transform.rotation = Quat.Euler(38f, -35f, 0f);
        RenderSettings.sun = sun.AddComponent<Light>(l => { l.color = new Color(1f, 0.95f, 0.85f); l.intensity = 1.05f; });
        yield return 0.1f;

        var ground = new SceneObject("Valley");
        // 160 cells of 6 m make a square 960 m wide, spanning -480 to 480 on both axes. The one
        // mesh serves drawing and collision, so hits match the visible facets.
        var valley = Valley(160, 6f);
        ground.AddComponent<MeshFilter>(f => f.mesh = valley);
        ground.AddComponent<Hoverline.Engine.Physics.MeshCollider>(c => c.sharedMesh = valley);
        var scorch = ground.AddComponent<ShowcaseSparkCounter>();
        var groundMat = new Material(Shader.Find("lit")) { name = "valley", mainTexture = GrainTexture() };
        ground.AddComponent<MeshRenderer>(r => r.material = groundMat);
        yield return 0.5f;

        // A scattering of the game's own low-poly trees, kept off the clearing and the steep rock.
        var treeMeshes = new[] { TreeModels.Build("fir", 1), TreeModels.Build("fir", 2), TreeModels.Build("oak", 3) };
        var treeMat = new Material(Shader.Find("lit")) { name = "trees" };
        // The fixed seed repeats the same layout on each run. Adding, removing or reordering draws
        // in the loop changes the trees that follow.
        var rng = new Random(11);
        // Two limits end the loop: 260 trees placed, or 900 attempts if too many spots are
        // refused. A refused spot advances only i.
        for (int i = 0, placed = 0; i < 900 && placed < 260; i++)
        {
            // Positions stay within about 420 m of the centre on each axis, 60 m inside the
            // valley's edge.
            float x = (float)(rng.NextDouble() * 2 - 1) * 420f, z = (float)(rng.NextDouble() * 2 - 1) * 420f;
            float r = MathF.Sqrt(x * x + z * z);
            float y = HeightAt(x, z);
            // Tests only distance and height. The 95 is also the height where Valley switches to
            // its fifth colour band, so change both together to keep the tree line on that border.
            if (r < 45f || y > 95f) continue;
            var tree = new SceneObject("Tree", ground.transform);
            // HeightAt is exact at grid corners, but the drawn facets are flat between them.
            // Sinking the tree by 0.3 helps hide a gap under the trunk.
            tree.transform.localPosition = new Vector3(x, y - 0.3f, z);
            tree.transform.localRotation = Quat.Euler(0, (float)rng.NextDouble() * 360f, 0);
            tree.transform.localScale = new Vector3(0.8f + (float)rng.NextDouble() * 0.8f);
            // Cycles by trees placed rather than by attempts, so the three meshes are used evenly
            // whatever is refused.
            var mesh = treeMeshes[placed % treeMeshes.Length];
            tree.AddComponent<MeshFilter>(f => f.mesh = mesh);
            tree.AddComponent<MeshRenderer>(rd => rd.material = treeMat);
            placed++;
        }

        var pad = new SceneObject("Pad");
        pad.transform.position = new Vector3(0, HeightAt(0, 0) + 0.05f, 0);
        pad.AddComponent<MeshFilter>(f => f.mesh = Pad());
        pad.AddComponent<MeshRenderer>(r => r.material = new Material(Shader.Find("lit")) { name = "pad" });

        var bike = new SceneObject("Bike", pad.transform);
        // The pods reach down to y = -0.02 in the bike mesh, about -0.03 after scaling by 1.6. The
        // bike thus floats roughly 1.5 above the pad's top, which lies at 0.7.
        bike.transform.localPosition = new Vector3(0, 2.2f, 0);
        bike.transform.localScale = new Vector3(1.6f);
        bike.AddComponent<MeshFilter>(f => f.mesh = Bike());
        var bikeMat = new Material(Shader.Find("lit")) { name = "bike" };
        bike.AddComponent<MeshRenderer>(r => r.material = bikeMat);

        var exhaust = new SceneObject("Exhaust", bike.transform);
        // In bike mesh coordinates, just behind the nozzle that Bike ends at z = -2.45. As a child
        // it takes the bike's 1.6 scale too, so move this offset whenever the nozzle moves.
        exhaust.transform.localPosition = new Vector3(0, 0.55f, -2.5f);
        exhaust.transform.localRotation = Quat.Euler(-10f, 180f, 0f);
        var particles = exhaust.AddComponent<ParticleSystem>(p =>
        {
            // Blended, not added: seventy overlapping puffs a second would add up to white.
            p.startColor = new Color(1f, 0.58f, 0.22f, 0.55f);
            // Zero alpha at the end lets a puff fade out instead of vanishing at full strength.
            p.endColor = new Color(0.45f, 0.45f, 0.5f, 0f);
            p.startSize = 0.7f;
            p.endSize = 2.2f;
            p.startSpeed = 6f;
            p.startLifetime = 1.4f;
            // With a lifetime of 1.4 s, about 70 × 1.4 = 98 puffs are alive at once.
            p.rateOverTime = 70f;
            p.coneAngle = 12f;
            p.gravityModifier = -0.05f;
            p.additive = false;
        });

        var beamObject = new SceneObject("Beam", bike.transform);
        beamObject.transform.localPosition = new Vector3(0, 0.75f, 2.6f);
        var beam = beamObject.AddComponent<LineRenderer>(l =>
        {
            l.startPoint = Vector3.Zero;
            l.endPoint = new Vector3(0, 0, 60f);
            l.startWidth = 0.45f;
            l.endWidth = 0.15f;
            l.startColor = new Color(0.3f, 0.95f, 1f, 0.95f);
            l.endColor = new Color(0.3f, 0.6f, 1f, 0.1f);
        });

        // Sparks thrown off the pad fall onto the valley and report where they land.
        var sparkObject = new SceneObject("Sparks", pad.transform);
        // Above the rim of the pad: x = 5.2 lies between the upper disc's radius of 4.8 and the
        // base's 6, and y = 0.8 clears the top at 0.7.
        sparkObject.transform.localPosition = new Vector3(5.2f, 0.8f, 0);
        sparkObject.transform.localRotation = Quat.Euler(-70f, 90f, 0f);
        sparkObject.AddComponent<ParticleSystem>(p =>
        {
            // Added light, but dim enough that a cluster of sparks stays orange instead of white.
            p.startColor = new Color(1f, 0.7f, 0.3f, 0.55f);
            p.endColor = new Color(0.9f, 0.35f, 0.1f, 0.35f);
            p.startSize = 0.35f;
            p.endSize = 0.2f;
            p.startSpeed = 11f;
            // Long enough to land: at 9.8 m/s² a spark shot straight up at 11 m/s is back at its
            // starting height after about 2.2 s.
            p.startLifetime = 4f;
            p.rateOverTime = 25f;
            p.coneAngle = 20f;
            p.gravityModifier = 1f;
            p.additive = true;
            // Needed for the sparks to meet the valley's collider, whose object also carries the
            // spark counter.
            p.collision = true;
        });

        var hum = bike.AddComponent<AudioSource>(a =>
        {
            a.clip = EngineHum();
            a.loop = true;
            a.volume = 0.5f;
            a.spatialBlend = 0.6f;
            a.minDistance = 8f;
            a.maxDistance = 300f;
            a.playOnAwake = true;
        });
        yield return 0.7f;

        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 55f;
            c.nearClipPlane = 0.3f;
            // Lies beyond the fog's end at 650, so geometry is deep in fog before the far plane
            // cuts it off.
            c.farClipPlane = 900f;
        });
        var vignette = new Material(Shader.Find("vignette")) { name = "vignette" };
        vignette.SetFloat("intensity", 0.4f);
        vignette.SetFloat("depthHaze", 0.15f);
        camera.imageEffects.Add(vignette);
        cam.AddComponent<AudioListener>();

        var canvas = UiFactory.Canvas("Showcase Canvas", 10);
        var title = UiFactory.Text(canvas.transform, "Title", "Hoverline engine showcase", 34, TextAnchor.MiddleLeft, new Vector2(700, 50));
        // Widgets placed from (0, 1) use negative y offsets and those from (0, 0) positive ones,
        // which keeps them inside their parent.
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(28, -24), new Vector2(700, 50));
        var stats = UiFactory.Text(canvas.transform, "Stats", "", 20, TextAnchor.MiddleLeft, new Vector2(700, 30));
        stats.rectTransform.Place(new Vector2(0, 1), new Vector2(28, -72), new Vector2(700, 30));
        var panel = UiFactory.Panel(canvas.transform, "Controls", new Vector2(360, 150));
        panel.rectTransform.Place(new Vector2(0, 0), new Vector2(24, 24), new Vector2(360, 150));
        var label = UiFactory.Text(panel.transform, "Spin Label", "Spin speed", 22, TextAnchor.MiddleLeft, new Vector2(320, 30));
        label.rectTransform.Place(new Vector2(0, 1), new Vector2(20, -14), new Vector2(320, 30));
        var slider = UiFactory.Slider(panel.transform, "Spin Slider", 0f, 90f, 30f, false, new Vector2(320, 36));
        slider.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(20, -52), new Vector2(320, 36));
        var button = UiFactory.Button(panel.transform, "Burst Button", "Burst", null, new Vector2(150, 48));
        button.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(20, 14), new Vector2(150, 48));

        // Comes last because it needs the objects from the earlier stages; they survive the yields
        // as locals of the iterator.
        cam.AddComponent<ShowcaseDirector>(d =>
        {
            d.bike = bike.transform;
            d.pad = pad.transform;
            d.beam = beam;
            d.exhaust = particles;
            d.spin = slider;
            d.stats = stats;
            d.hum = hum;
            d.burst = button;
            d.orbitHeight = HeightAt(0, 0) + 7f;
            d.sparks = scorch;
        });
        yield return 1f;
    }

    // ---- Terrain ----

    static float HeightAt(float x, float z)
    {
        // Four octaves, the broadest about 220 m across. The amplitudes 1, 0.45, 0.2025 and 0.091
        // add up to about 1.74, so h stays near -0.87 to 0.87.
        float h = 0, amp = 1, freq = 1f / 220f;
        for (int o = 0; o < 4; o++)
        {
            // Subtracting 0.5 centres the noise on zero. Perlin noise is featureless at
            // whole-number coordinates, so without the offsets every octave would meet such a
            // point at the origin.
            h += (Mathf.PerlinNoise(x * freq + 31.7f, z * freq + 11.3f) - 0.5f) * amp;
            amp *= 0.45f;
            freq *= 2.1f;
        }
        float r = MathF.Sqrt(x * x + z * z);
        // A flat clearing around the pad, rising hills towards the rim.
        float rim = Mathf.SmoothStep(0f, 1f, Math.Clamp((r - 30f) / 220f, 0f, 1f));
        // Up to r = 30 rim is 0 and the relief is h × 18, at most about 16 either way. From r =
        // 250 rim is 1 and the height is h × 108 + 80, so the hills are both rougher and higher.
        return h * 90f * (0.2f + rim) + rim * 80f;
    }

    /// <summary>Flat-shaded height field: every triangle its own vertices, face normal and height colour.</summary>
    static Mesh Valley(int cells, float cell)
    {
        // One more sample than cells per side. Heights are stored by row as z * n + x, and
        // neighbouring triangles read the same entries, so their edges meet without cracks.
        int n = cells + 1;
        float half = cells * cell / 2f;
        var h = new float[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++) h[z * n + x] = HeightAt(x * cell - half, z * cell - half);
        // Two triangles of three unshared corners per cell. For 160 cells a side that is 153,600
        // vertices, more than 16-bit indices can address.
        var verts = new Vector3[cells * cells * 6];
        var norms = new Vector3[verts.Length];
        var cols = new Color[verts.Length];
        var uvs = new Vector2[verts.Length];
        var tris = new int[verts.Length];
        int v = 0;
        Vector3 P(int x, int z) => new(x * cell - half, h[z * n + x], z * cell - half);
        void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            var nrm = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // Keeps faces pointing up. The calls below already give a cross product with Y = cell
            // × cell, so the swap matters only if their corner order changes.
            if (nrm.Y < 0) { (b, c) = (c, b); nrm = -nrm; }
            float y = (a.Y + b.Y + c.Y) / 3f;
            float slope = 1f - nrm.Y;
            int band = y < 8f ? 0 : y < 30f ? 1 : y < 60f ? 2 : y < 95f ? 3 : y < 125f ? 4 : 5;
            // A slope above 0.3 means steeper than about 45 degrees. Such a face moves two bands
            // up, capped at 4: at y = 40 band 2 becomes 4, and band 3 also stops at 4. Bands 0, 4
            // and 5 keep their colour.
            if (slope > 0.3f && band is > 0 and < 4) band = Math.Min(band + 2, 4);
            var col = groundBands[band];
            // A little per-face variation keeps the facets readable.
            float jitter = 0.94f + 0.12f * Mathf.PerlinNoise(a.X * 0.37f, a.Z * 0.37f);
            // The factor, about 0.94 to 1.06, is sampled once at corner a, so all three corners
            // match and the face stays one flat colour.
            col = new Color(col.r * jitter, col.g * jitter, col.b * jitter);
            foreach (var p in new[] { a, b, c })
            {
                // The texture repeats every 12 m, or two cells. UVs run from -40 to 40, which is
                // why GrainTexture must use Repeat wrapping.
                verts[v] = p; norms[v] = nrm; cols[v] = col; uvs[v] = new Vector2(p.X, p.Z) / 12f; tris[v] = v; v++;
            }
        }
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                Tri(P(x, z), P(x, z + 1), P(x + 1, z + 1));
                Tri(P(x, z), P(x + 1, z + 1), P(x + 1, z));
            }
        return new Mesh { name = "valley", vertices = verts, normals = norms, colors = cols, uv = uvs, triangles = tris };
    }

    static Texture2D GrainTexture()
    {
        const int size = 64;
        var t = new Texture2D(size, size, mipmaps: true) { name = "grain", wrapMode = WrapMode.Repeat, filterMode = FilterMode.Trilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = Mathf.PerlinNoise(x / 8f, y / 8f) * 0.6f + Mathf.PerlinNoise(x / 2.5f + 9, y / 2.5f + 3) * 0.4f;
                // The weights above sum to 1, so n runs from about 0 to 1; a middling 0.5 gives a
                // light grey of 0.97.
                float g = 0.82f + 0.3f * n;
                t.SetPixel(x, y, new Color(g, g, g));
            }
        t.Apply();
        return t;
    }

    // ---- Models from primitives ----

    static Mesh Bike()
    {
        var b = new LowPolyBuilder();
        var hull = Color.FromHex("#D9472B");
        var dark = Color.FromHex("#2B2F36");
        var metal = Color.FromHex("#A7B0BA");
        var glass = Color.FromHex("#7FD3F0");
        b.TaperedBox(new Vector3(0, 0.6f, 0), new Vector3(1.6f, 0.7f, 3.6f), hull, 0.75f);
        b.TaperedBox(new Vector3(0, 0.55f, 2.3f), new Vector3(1.1f, 0.45f, 1.2f), hull, 0.6f);
        b.TaperedBox(new Vector3(0, 1.1f, -0.4f), new Vector3(0.8f, 0.35f, 1.4f), dark);
        b.TaperedBox(new Vector3(0, 1.15f, 1.0f), new Vector3(0.9f, 0.4f, 0.5f), glass, 0.6f);
        b.Cylinder(new Vector3(-1.15f, 0.3f, -1.8f), new Vector3(-1.15f, 0.3f, 1.9f), 0.32f, 7, metal);
        b.Cylinder(new Vector3(1.15f, 0.3f, -1.8f), new Vector3(1.15f, 0.3f, 1.9f), 0.32f, 7, metal);
        b.TaperedBox(new Vector3(-0.75f, 0.35f, 0.2f), new Vector3(0.4f, 0.15f, 0.8f), dark);
        b.TaperedBox(new Vector3(0.75f, 0.35f, 0.2f), new Vector3(0.4f, 0.15f, 0.8f), dark);
        b.TaperedBox(new Vector3(0, 1.25f, -1.7f), new Vector3(0.12f, 0.8f, 0.7f), hull, 0.5f);
        b.Cylinder(new Vector3(0, 0.55f, -1.9f), new Vector3(0, 0.55f, -2.45f), 0.38f, 8, dark);
        return b.Build("showcase bike");
    }

    static Mesh Pad()
    {
        var b = new LowPolyBuilder();
        // The base starts 1 below the pad's origin, which Build sets 0.05 above the ground, so the
        // foot stays buried where the ground dips slightly.
        b.Cylinder(new Vector3(0, -1f, 0), new Vector3(0, 0.5f, 0), 6f, 10, Color.FromHex("#5E636B"));
        b.Cylinder(new Vector3(0, 0.5f, 0), new Vector3(0, 0.7f, 0), 4.8f, 10, Color.FromHex("#E0B43A"));
        return b.Build("showcase pad");
    }

    // ---- Sound ----

    static AudioClip EngineHum()
    {
        // Two seconds: whole cycles of every partial, so the loop joins seamlessly.
        var s = Synth.Buffer(2f);
        // In two seconds the partials complete 110, 220 and 55 cycles. A new partial must be a
        // multiple of 0.5 Hz to close the loop as well.
        Synth.Add(s, Waveform.Saw, 55f, 0.5f);
        Synth.Add(s, Waveform.Sine, 110f, 0.35f);
        Synth.Add(s, Waveform.Square, 27.5f, 0.15f);
        Synth.LowPass(s, 900f);
        // Noise gets its own buffer so that its 400 to 2500 Hz band is cut without filtering the
        // tones. Both buffers must have the same length for the sum below.
        var noise = Synth.Add(Synth.Buffer(2f), Waveform.Noise, 0, 0.25f, seed: 3);
        Synth.HighPass(Synth.LowPass(noise, 2500f), 400f);
        for (int i = 0; i < s.Length; i++) s[i] += noise[i];
        // Done after mixing, since the gains add up to as much as 1.25 before filtering.
        Synth.Normalize(s, 0.8f);
        // The noise has no period that fits the buffer, so whole cycles alone can't make its ends
        // meet.
        Synth.LoopFade(s);
        return Synth.ToClip("engine hum", s);
    }
}
