/*
 * Checks what the window backend paints by comparing single pixels of a saved frame with colours
 * worked out by hand. A test builds a world with Scene and Put; Draw steps that world between the
 * backend's BeginFrame and EndFrame, saves the picture and reads it back for At and Near to judge.
 * The fixture's one backend and picture folder and the static RenderSettings are shared by the
 * tests, so Scene resets those settings each time. Where the fixture has no backend a test returns
 * at once, and that check must come before Draw.
 */
using System.Numerics;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;

namespace Hoverline.Tests;

/// <summary>
/// Draws tiny scenes in a real GL window and reads pixels back: winding and culling, the sun, fog,
/// named material inputs with a texture array, the image-effect chain with depth, and meshes whose
/// arrays arrive in separate frames.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowRenderingTests : IClassFixture<WindowRenderingFixture>
{
    /// <summary>
    /// With a vertical view of 60° the half height of 90 px covers 10 · tan 30° = 5.77 m at 10 m,
    /// which is 15.6 px a metre. So x = 4 lands 62 px from the middle column, at 222, and 3 m up or
    /// down is the 47 rows used further on. Another window size or field of view moves them all.
    /// </summary>
    const int W = WindowRenderingFixture.width, H = WindowRenderingFixture.height;
    /// <summary>
    /// Pure blue, so a pixel that no quad covers reads (0, 0, 255), which the tests take to mean
    /// that nothing was drawn there.
    /// </summary>
    static readonly Color background = new(0, 0, 1);
    readonly WindowRenderingFixture fx;

    public WindowRenderingTests(WindowRenderingFixture fixture) => fx = fixture;

    // Quads 10 m ahead of a camera at the origin looking along +z: x = -4, 0, 4 land at these columns.
    const int left = 98, middle = 160, right = 222, row = 90;

    /// <summary>
    /// The callback runs last in the camera's set-up, so a test can override the defaults, as the
    /// sky test does with clearFlags. The caller disposes the returned game.
    /// </summary>
    HeadlessGame Scene(Action<Camera>? camera = null)
    {
        var g = new HeadlessGame();
        RenderSettings.Reset();
        RenderSettings.fog = false;
        // Without ambient light a lit quad shows the sun's share alone, which is what the expected
        // greys are worked out from.
        RenderSettings.ambientLight = Color.black;
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 60;
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = background;
            camera?.Invoke(c);
        });
        return g;
    }

    /// <summary>
    /// Corners run bottom left, top left, top right, bottom right as seen along +z, so 0, 1, 2 and
    /// 0, 2, 3 turn clockwise for the camera. The other order swaps the last two indices of each
    /// triangle, which turns the same faces away. No normals are set: tests that expect sunlight on
    /// the quad add their own.
    /// </summary>
    static Mesh Quad(float half, bool clockwise = true)
    {
        var m = new Mesh
        {
            vertices = [new(-half, -half, 0), new(-half, half, 0), new(half, half, 0), new(half, -half, 0)],
            uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        };
        m.triangles = clockwise ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2];
        return m;
    }

    /// <summary>
    /// Places the mesh 10 m ahead at the camera's height, where the column constants hold. Callers
    /// that need another pose or layer change the returned object before they draw.
    /// </summary>
    static SceneObject Put(Mesh mesh, Material mat, float x)
    {
        var o = new SceneObject("quad");
        o.transform.position = new Vector3(x, 0, 10);
        o.AddComponent<MeshFilter>(f => f.mesh = mesh);
        o.AddComponent<MeshRenderer>(r => r.material = mat);
        return o;
    }

    /// <summary>
    /// Each pass steps the game before EndFrame draws its world, so what components do in their
    /// update shows in the same frame. Only the last frame is saved; a later call overwrites the
    /// file but not the arrays already returned.
    /// </summary>
    byte[] Draw(HeadlessGame g, int frames = 1)
    {
        var b = fx.backend!;
        for (int i = 0; i < frames; i++)
        {
            b.BeginFrame();
            g.Step();
            b.EndFrame(g.world);
        }
        var path = Path.Combine(fx.folder, "frame.png");
        Assert.True(b.SaveScreenshot(path));
        var (w, h, rgba) = WindowPictures.ReadPng(path);
        // At looks pixels up with W as the row length, so a picture of another width would be read
        // in the wrong places.
        Assert.Equal((W, H), (w, h));
        return rgba;
    }

    /// <summary>
    /// Each channel may be off by the tolerance on its own. The default takes up rounding: 0.5 is
    /// 127.5 of 255, so 127 and 128 both pass for an expected 128.
    /// </summary>
    static void Near((int r, int g, int b) actual, (int r, int g, int b) expected, int tolerance = 3)
    {
        Assert.True(Math.Abs(actual.r - expected.r) <= tolerance && Math.Abs(actual.g - expected.g) <= tolerance && Math.Abs(actual.b - expected.b) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// y counts down from the top of the picture, so row - 47 lies above the centre.
    /// </summary>
    static (int, int, int) At(byte[] img, int x, int y = row) => WindowPictures.Pixel(img, W, x, y);

    [Fact]
    public void Clockwise_faces_show_and_their_backs_are_culled()
    {
        if (fx.backend == null) return;
        using var g = Scene();
        var red = new Material(Shader.Find("unlit")) { color = Color.red };
        Put(Quad(1.5f), red, -4);
        Put(Quad(1.5f, clockwise: false), red, 4);
        var img = Draw(g);
        Near(At(img, left), (255, 0, 0));
        Near(At(img, right), (0, 0, 255));
        // Up is up: a quad raised above the view centre shows in the upper half of the picture.
        using var g2 = Scene();
        Put(Quad(1.5f), red, 0).transform.position = new Vector3(0, 3, 10);
        var up = Draw(g2);
        // The raised quad is centred on row 43 and reaches about 23 px each way, so row 137 is
        // well outside it and a picture turned upside down fails here.
        Near(At(up, middle, row - 47), (255, 0, 0));
        Near(At(up, middle, row + 47), (0, 0, 255));
    }

    /// <summary>
    /// The grey of 0.5 shows as 128 in full sun and as 64 at 60°. In the fog case the quad keeps
    /// e^-1 = 0.368 of its colour, 0.368 · 127.5 = 47, and green gains 0.632 · 255 = 161, which
    /// makes 208.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 128, 128, 128)]   // sun straight onto the face
    [InlineData(60f, false, 64, 64, 64)]     // cos 60° of it
    [InlineData(0f, true, 47, 208, 47)]      // 10 m into green fog of 0..20 m: 1 - e^-1 of it (the fog thickens with the square)
    public void The_lit_shader_takes_the_sun_and_the_fog(float sunAngle, bool fog, int r, int gr, int b)
    {
        if (fx.backend == null) return;
        using var g = Scene();
        var sun = new SceneObject("sun");
        sun.transform.rotation = Quat.Euler(0, sunAngle, 0);
        sun.AddComponent<Light>(l => { l.color = Color.white; l.intensity = 1; });
        RenderSettings.fog = fog;
        RenderSettings.fogColor = Color.green;
        RenderSettings.fogStartDistance = 0;
        RenderSettings.fogEndDistance = 20;
        var quad = Quad(1.5f);
        // The normals point back at the camera. An unturned sun shines along +z, straight onto
        // them, and turning it 60° about y leaves half the light.
        quad.normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        Put(quad, new Material(Shader.Find("lit")) { color = new Color(0.5f, 0.5f, 0.5f) }, 0);
        Near(At(Draw(g), middle), (r, gr, b));
    }

    /// <summary>
    /// The expected (0, 128, 0) needs green layer 2, the tint at index 1 with its green of 0.5 and
    /// the gain at index 2. The other tints are black and the other gains zero, so reading a wrong
    /// slot gives black.
    /// </summary>
    [Fact]
    public void Named_inputs_reach_the_shader_with_a_texture_array_layer()
    {
        if (fx.backend == null) return;
        using var g = Scene();
        var layers = new TextureArray(4, 4, 3);
        var colours = new[] { new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255), new Color32(0, 255, 0, 255) };
        for (int i = 0; i < 3; i++) layers.SetLayer(i, Enumerable.Repeat(colours[i], 16).ToArray());
        layers.Apply();
        var m = new Material(Shader.Find("arraytest"));
        m.SetTexture("layers", layers);
        m.SetInt("layer", 2);
        m.SetColorArray("tints", [Color.black, new Color(1, 0.5f, 1), Color.black]);
        m.SetFloatArray("gains", [0f, 0f, 1f]);
        Put(Quad(1.5f), m, 0);
        Near(At(Draw(g), middle), (0, 128, 0));
        // The same material changes between two draws, so the second frame must pick up the new
        // values: layer 0 is red, the tint leaves red whole and the gain halves it to 128.
        m.SetInt("layer", 0);
        m.SetFloatArray("gains", [0f, 0f, 0.5f]);
        Near(At(Draw(g), middle), (128, 0, 0));
    }

    /// <summary>
    /// Inversion turns the quad's (1, 0.75, 0) into (0, 0.25, 1), which is (0, 64, 255). The blue
    /// background becomes yellow and is then covered with magenta; in the other order the magenta
    /// would be inverted to green.
    /// </summary>
    [Fact]
    public void Image_effects_run_in_order_and_read_the_depth()
    {
        if (fx.backend == null) return;
        Material? mark = null;
        using var g = Scene(c =>
        {
            c.imageEffects.Add(new Material(Shader.Find("invert")));
            mark = new Material(Shader.Find("depthmark"));
            mark.SetColor("markColor", new Color(1, 0, 1));
            c.imageEffects.Add(mark);
        });
        Put(Quad(1.5f), new Material(Shader.Find("unlit")) { color = new Color(1, 0.75f, 0) }, 0);
        var img = Draw(g);
        // Inverted quad; the empty background (depth at the far plane) marked.
        Near(At(img, middle), (0, 64, 255));
        Near(At(img, left), (255, 0, 255));
    }

    /// <summary>
    /// The camera asks for a depth texture but has no image effect whose pass could carry its
    /// picture to the window, so this covers the path where the list of effects is empty.
    /// </summary>
    [Fact]
    public void An_offscreen_camera_without_effects_still_reaches_the_window()
    {
        if (fx.backend == null) return;
        using var g = Scene(c => c.depthTextureMode = true);
        Put(Quad(1.5f), new Material(Shader.Find("unlit")) { color = Color.red }, 0);
        var img = Draw(g);
        Near(At(img, middle), (255, 0, 0));
        Near(At(img, left), (0, 0, 255));
    }

    /// <summary>
    /// The material starts red and the handler makes it green only when it sees the camera above
    /// 0.5 m. Red in the picture would mean that the handler ran before the update that lifts the
    /// camera, or too late for the draw.
    /// </summary>
    [Fact]
    public void Pre_render_handlers_run_after_the_frame_steps_and_before_the_camera_draws()
    {
        if (fx.backend == null) return;
        var mat = new Material(Shader.Find("unlit")) { color = Color.red };
        int calls = 0;
        using var g = Scene(c => c.preRender += cam =>
        {
            calls++;
            mat.color = cam.transform.position.Y > 0.5f ? Color.green : Color.red;
        });
        Put(Quad(1.5f), mat, 0);
        // Moved in the frame step: the handler must see the new pose and its change must show.
        var mover = new SceneObject("mover").AddComponent<MoveCameraUp>();
        // The camera rose 1 m, so the quad's centre appears 1 m lower, about 16 rows below the
        // middle.
        Near(At(Draw(g), middle, row + 16), (0, 255, 0));
        Assert.Equal(1, calls);
        _ = mover;
    }

    /// <summary>
    /// Compares whole pictures made with and without the blur. Each Picture call builds a new scene
    /// and a new blur component, so the runs differ only in the arguments.
    /// </summary>
    [Fact]
    public void Motion_blur_leaves_a_still_camera_s_picture_as_drawn_and_smears_a_turning_one()
    {
        if (fx.backend == null) return;
        byte[] Picture(bool blur, bool turn, int frames)
        {
            using var g = Scene(c =>
            {
                if (blur) c.gameObject.AddComponent<Hoverline.effects.MotionBlurViaPositionReconstruction>();
                c.farClipPlane = 100f;
            });
            // Sharp edges at several depths: a near quad, a far one and the background between them.
            Put(Quad(1.5f), new Material(Shader.Find("unlit")) { color = Color.red }, -4);
            // Four times the size at four times the distance, so this quad looks as large as the
            // near one. It is centred on column 160 + 12 · 3.9 = 207.
            var far = Put(Quad(6f), new Material(Shader.Find("unlit")) { color = Color.green }, 4);
            far.transform.position = new Vector3(12, 0, 40);
            if (turn) new SceneObject("turner").AddComponent<TurnCamera>();
            return Draw(g, frames);
        }
        var sharp = Picture(blur: false, turn: false, frames: 3);
        // The arrays are compared byte for byte, without Near's tolerance: with a still camera the
        // blur must not alter a single value.
        Assert.Equal(sharp, Picture(blur: true, turn: false, frames: 3));
        // The first frame has no previous matrix yet: drawn as is.
        Assert.Equal(Picture(blur: false, turn: true, frames: 1), Picture(blur: true, turn: true, frames: 1));

        var turned = Picture(blur: false, turn: true, frames: 3);
        var smeared = Picture(blur: true, turn: true, frames: 3);
        int differing = 0;
        // A pixel is four bytes. Blue is left out because an edge between a red or green quad and
        // the blue background already shows in red or green.
        for (int i = 0; i < turned.Length; i += 4) if (Math.Abs(turned[i] - smeared[i]) > 8 || Math.Abs(turned[i + 1] - smeared[i + 1]) > 8) differing++;
        Assert.True(differing > 200, $"only {differing} pixels changed under a turning camera");
    }

    /// <summary>
    /// Turns by 2° a frame. The angle comes from the frame count and not from elapsed time, so a
    /// blurred and an unblurred run reach the same pose at the same frame.
    /// </summary>
    sealed class TurnCamera : Component
    {
        protected override void OnUpdate() => Camera.main!.transform.rotation = Quat.Euler(0, Time.frameCount * 2f, 0);
    }

    /// <summary>
    /// Sets a fixed height instead of adding to it, so further steps leave the camera at 1 m.
    /// </summary>
    sealed class MoveCameraUp : Component
    {
        protected override void OnUpdate() => Camera.main!.transform.position = new Vector3(0, 1, 0);
    }

    [Fact]
    public void Meshes_draw_only_once_their_arrays_agree_and_may_pass_65535_vertices()
    {
        if (fx.backend == null) return;
        using var g = Scene();
        var mesh = new Mesh { vertices = Quad(1.5f).vertices };
        var o = Put(mesh, new Material(Shader.Find("unlit")) { color = Color.red }, 0);
        Near(At(Draw(g), middle), (0, 0, 255));
        // The first two triangles are valid, yet one index outside the four vertices must hold
        // back the whole mesh, so the pixel stays blue.
        mesh.triangles = [0, 1, 2, 0, 2, 3, 0, 2, 7]; // index 7 does not exist yet
        Near(At(Draw(g), middle), (0, 0, 255));
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        Near(At(Draw(g), middle), (255, 0, 0));

        // A 300 × 300 grid: 90 601 vertices, the last rows indexed past 16 bits.
        const int n = 301;
        var verts = new Vector3[n * n];
        // Points stand 0.01 m apart, so the grid covers the same -1.5 to 1.5 m as the quad it
        // replaces. Index z · 301 + x passes 65 535 in row 217, about 0.67 m above the centre.
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++) verts[z * n + x] = new Vector3(x / 100f - 1.5f, z / 100f - 1.5f, 0);
        var tris = new List<int>();
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                int a = z * n + x;
                // Goes to the row above first, then right, which keeps the clockwise order that
                // Quad uses; the other order would be culled.
                tris.AddRange([a, a + n, a + n + 1, a, a + n + 1, a + 1]);
            }
        var big = new Mesh { vertices = verts, triangles = tris.ToArray() };
        o.GetComponent<MeshFilter>()!.mesh = big;
        var img = Draw(g);
        // 20 px up is about 1.28 m, near grid row 278 and index 83 700, so this spot is covered
        // only if indices wider than 16 bits reach the GPU.
        Near(At(img, middle, row - 20), (255, 0, 0));   // upper half: vertices beyond 65 535
        Near(At(img, middle, row + 20), (255, 0, 0));
    }

    [Fact]
    public void Instanced_copies_stand_turned_and_lit_each_by_its_own_matrix()
    {
        if (fx.backend == null) return;
        // Layer 5 ends at 8 m, so the copy put on that layer 10 m ahead must drop out while its
        // neighbours stay.
        using var g = Scene(c => c.layerCullDistances[5] = 8f);
        var sun = new SceneObject("sun");
        sun.AddComponent<Light>(l => { l.color = Color.white; l.intensity = 1; });
        var quad = Quad(1.5f);
        quad.normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        var shared = new Material(Shader.Find("lit")) { color = new Color(0.5f, 0.5f, 0.5f), enableInstancing = true };
        // Facing the sun, turned 60° from it (cos 60° of the light), and one past its layer's distance.
        Put(quad, shared, -4);
        Put(quad, shared, 0).transform.rotation = Quat.Euler(0, 60, 0);
        Put(quad, shared, 0).transform.position = new Vector3(0, 3, 10);
        var far = Put(quad, shared, 0);
        far.transform.position = new Vector3(0, -3, 10);
        far.layer = 5;
        // The same mesh drawn singly, after and before instanced frames, reads no per-copy data.
        Put(quad, new Material(Shader.Find("lit")) { color = new Color(0.5f, 0f, 0f) }, 4);
        // The second round repeats the checks with the state the first one left behind, which is
        // how the singly drawn quad also comes before an instanced draw.
        for (int frame = 0; frame < 2; frame++)
        {
            var img = Draw(g);
            Near(At(img, left), (128, 128, 128));
            Near(At(img, middle), (64, 64, 64));
            Near(At(img, middle, row - 47), (128, 128, 128));
            Near(At(img, middle, row + 47), (0, 0, 255));
            Near(At(img, right), (128, 0, 0));
        }
    }

    /// <summary>
    /// The camera is switched off during set-up, so none of the five frames is its own. The check
    /// on quad.native shows that the mesh was uploaded all the same, and the call count shows that
    /// preRender was not raised for it.
    /// </summary>
    [Fact]
    public void A_main_camera_waiting_switched_off_is_rehearsed_before_its_first_frame()
    {
        if (fx.backend == null) return;
        int calls = 0;
        using var g = Scene(c =>
        {
            c.preRender += _ => calls++;
            c.enabled = false;
        });
        // At 10 m the view is about 20.5 m wide and 11.5 m high, so a quad reaching 20 m each way
        // fills it.
        var quad = Quad(20f);
        Put(quad, new Material(Shader.Find("lit")) { color = Color.white, enableInstancing = true }, 0);
        var img = Draw(g, frames: 5);
        Assert.True(quad.native != null, "the waiting view's mesh went to the GPU ahead of its first frame");
        Near(At(img, middle), (0, 0, 0));
        // A rehearsal is no frame: the camera's own handlers wait for the real one.
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// A mask of -1 has every layer's bit set and ~(1 &lt;&lt; 5) clears only bit 5. A distance of
    /// 0 means no limit: the first case expects the quad at 10 m to be drawn.
    /// </summary>
    [Theory]
    [InlineData(5, -1, 0f, true)]
    [InlineData(5, ~(1 << 5), 0f, false)]   // the camera does not draw layer 5
    [InlineData(5, -1, 8f, false)]          // layer 5 ends at 8 m; the quad is 10 m away
    [InlineData(4, -1, 8f, true)]           // the limit is for layer 5 only
    public void Layers_are_masked_and_culled_by_distance(int layer, int mask, float layer5Distance, bool drawn)
    {
        if (fx.backend == null) return;
        using var g = Scene(c =>
        {
            c.cullingMask = mask;
            c.layerCullDistances[5] = layer5Distance;
        });
        Put(Quad(1.5f), new Material(Shader.Find("unlit")) { color = Color.red }, 0).layer = layer;
        Near(At(Draw(g), middle), drawn ? (255, 0, 0) : (0, 0, 255));
    }

    [Fact]
    public void Sky_beams_and_particles_show_where_they_belong()
    {
        if (fx.backend == null) return;
        using var g = Scene(c => c.clearFlags = CameraClearFlags.Skybox);
        var sky = new Material(Shader.Find("sky"));
        sky.SetColor("skyTopColor", new Color(0, 0, 1));
        sky.SetColor("skyHorizonColor", new Color(1, 1, 1));
        sky.SetColor("skyBottomColor", new Color(0, 1, 0));
        RenderSettings.skybox = sky;
        var beam = new SceneObject("beam");
        beam.transform.position = new Vector3(-20, 3, 10);
        // The end point counts from the object, so the beam runs from x = -20 to 20 at 3 m height.
        // It is 1 m or 16 px thick around row 43, clear of the sky probes at rows 2, 90 and 177.
        beam.AddComponent<LineRenderer>(l => { l.endPoint = new Vector3(40, 0, 0); l.width = 1f; l.color = Color.red; l.additive = false; });
        var ps = new SceneObject("puff");
        ps.transform.position = new Vector3(4, -3, 10);
        var puff = ps.AddComponent<ParticleSystem>(p => { p.rateOverTime = 0; p.startSpeed = 0; p.startSize = 2f; p.endSize = 2f; p.startColor = p.endColor = Color.yellow; p.playOnAwake = false; });
        g.Step();
        // The system neither plays nor emits by itself, so the picture holds this one particle.
        // With no start speed it stays at its object, column 222 and 47 rows below the centre.
        puff.Emit(1);
        var img = Draw(g);
        var top = At(img, 20, 2);
        var horizon = At(img, 20, row);
        var bottom = At(img, 20, H - 3);
        // The view reaches only 30° up, so the top row may still mix in some of the white horizon;
        // the bounds ask for a clear lean to blue, not the pure colour.
        Assert.True(top.Item3 > 200 && top.Item1 < 150, $"top of the sky {top}");
        Near(horizon, (255, 255, 255), 12);
        Assert.True(bottom.Item2 > 200 && bottom.Item1 < 150, $"below the horizon {bottom}");
        var onBeam = At(img, middle, row - 47);
        // The sky's blue is full from the horizon to the top, so the low blue is what tells the
        // beam from the sky behind it.
        Assert.True(onBeam.Item1 > 200 && onBeam.Item3 < 200, $"beam pixel {onBeam}");
        var onPuff = At(img, right, row + 47);
        Assert.True(onPuff.Item1 > 200 && onPuff.Item2 > 200 && onPuff.Item3 < 120, $"particle pixel {onPuff}");
    }

    [Fact]
    public void Reduced_flashing_holds_a_close_burst_to_a_small_rise_in_the_frames_brightness()
    {
        if (fx.backend == null) return;
        // Mean frame brightness (luma, 0 to 1) through the first second of a drone's burst 14 m ahead.
        float[] Through(bool reduced)
        {
            using var g = Scene(c => c.backgroundColor = new Color(0.3f, 0.35f, 0.4f));
            var template = Hoverline.scenes.EnemyTemplates.Explosion(() => reduced);
            // Created inactive, so the first picture holds the bare background and serves as the
            // baseline for the rise.
            var blast = template.Instantiate(new Vector3(0, 0, 14), Quaternion.Identity, null, active: false);
            var before = Luma(Draw(g));
            blast.SetActive(true);
            // One baseline and 60 frames of the burst.
            var frames = new float[61];
            frames[0] = before;
            for (int i = 1; i < frames.Length; i++) frames[i] = Luma(Draw(g));
            return frames;
        }
        var full = Through(false);
        var soft = Through(true);
        // The baseline is itself among the values, so the rise cannot be negative.
        float Rise(float[] f) => f.Max() - f[0];
        // Pairs each frame with the next one and takes the largest change in either direction, so
        // a sudden drop counts as much as a flash.
        float Step(float[] f) => f.Zip(f.Skip(1), (a, b) => MathF.Abs(b - a)).Max();
        string figures = $"rise {Rise(full):F3} -> {Rise(soft):F3}, largest frame-to-frame change {Step(full):F3} -> {Step(soft):F3}";
        // Without this floor the limit of a third could pass on a burst that hardly shows in
        // either run.
        Assert.True(Rise(full) > 0.02f, $"the burst in full barely shows: {figures}");
        Assert.True(Rise(soft) <= Rise(full) / 3, figures);
        Assert.True(Step(soft) <= 0.01f, figures);
        // Still a burst to see: the softened one is not gone.
        Assert.True(Rise(soft) > 0.001f, figures);
    }

    /// <summary>
    /// The weights add up to 1, so an all-white picture gives 1; alpha is skipped. The array must
    /// not be empty, since the mean would then be 0 / 0, which is NaN.
    /// </summary>
    static float Luma(byte[] rgba)
    {
        double sum = 0;
        for (int i = 0; i < rgba.Length; i += 4) sum += 0.2126 * rgba[i] + 0.7152 * rgba[i + 1] + 0.0722 * rgba[i + 2];
        return (float)(sum / (rgba.Length / 4) / 255);
    }
}
