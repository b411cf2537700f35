/*
 * Draws the current world through GL once per call of Render, and reads the window back for
 * screenshots. Render collects the enabled cameras in depth order, and RenderCamera takes each
 * through opaque meshes, sky, blended things, multisample resolve and image effects. Meshes and
 * textures are uploaded and programs are built when first met, then found again through caches.
 * The scratch lists, instance batches, quad buffer and offscreen targets are shared by the
 * cameras, so cameras must be drawn one after another. With no camera to draw, Rehearse may warm
 * up the driver instead, and Restore hands GL back at the end.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Silk.NET.OpenGL;
using Shader = Hoverline.Engine.Rendering.Shader;
using Texture2D = Hoverline.Engine.Rendering.Texture2D;
using Color = Hoverline.Engine.Rendering.Color;
using Material = Hoverline.Engine.Rendering.Material;
using Mesh = Hoverline.Engine.Rendering.Mesh;

namespace Hoverline.Engine.Backends.Raylib;

/// <summary>
/// Draws the cameras' views with OpenGL directly: meshes (32-bit indices), the sky, beams,
/// particles and the image-effect chain. Runs between raylib's frame start and its 2D pass and
/// leaves GL as raylib expects it.
/// </summary>
internal sealed unsafe class GlRenderer : IDisposable
{
    readonly GL gl;
    /// <summary>
    /// Programs by shader name. A null value is an answer too: the shader failed to build, and
    /// keeping the null stops a new attempt on the next draw.
    /// </summary>
    readonly Dictionary<string, GlProgram?> programs = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept apart from the plain programs because one shader name can have both forms. Null here
    /// means that the instanced build failed or that the shader reads no per-copy matrix.
    /// </summary>
    readonly Dictionary<string, GlProgram?> instancedPrograms = new(StringComparer.Ordinal);
    readonly List<Renderer> opaque = new(), transparent = new();
    readonly List<Camera> cameras = new();
    readonly uint emptyVao, dynVao, dynVbo;
    readonly uint whiteTexture, whiteArray, farDepth;
    /// <summary>
    /// Vertex scratch for quads: 9 floats a vertex, 4 vertices a quad, room for 256 quads (9216
    /// floats) until EnsureQuads grows it.
    /// </summary>
    float[] dyn = new float[9 * 4 * 256];
    /// <summary>
    /// Kept after its upload because its length tells EnsureQuads how many quads the index buffer
    /// on the GL side covers.
    /// </summary>
    uint[] quadIndices = Array.Empty<uint>();
    readonly uint quadEbo, instanceVbo;
    readonly InstanceBatches batches = new();
    readonly float[] mat = new float[16];
    /// <summary>
    /// Kept between frames and shared by the cameras; Target and MultisampleTarget replace one when
    /// the size or sample count asked for differs from what it has.
    /// </summary>
    RenderTarget? sceneTarget, pingTarget, pongTarget, multisampleTarget;
    readonly int maxSamples;
    /// <summary>
    /// Two queries used in turn: while this frame fills one, the other has had a frame's time to
    /// finish and can be read.
    /// </summary>
    readonly uint[] pixelQueries = new uint[2];
    readonly bool[] pixelQueryPending = new bool[2];
    int pixelQuery;

    // This frame's figures: what was asked of the driver, and the main thread's time in uploads,
    // program builds and the submitting calls (the rest of the opaque pass is culling and matrices).
    int frameCalls, frameCopies;
    long frameVertices, uploadTicks, programTicks, submitTicks, gatherTicks;

    /// <summary>Where the figures of counted frames go; none, none kept.</summary>
    public DrawTallies? tallies { get; set; }

    /// <summary>
    /// An offscreen framebuffer and what it draws into. The ids name textures or renderbuffers
    /// depending on the flag below, and depth stays 0 when the target was made without one.
    /// </summary>
    sealed class RenderTarget
    {
        public uint fbo, color, depth;
        public int width, height, samples;
        /// <summary>Multisampled targets draw into renderbuffers, resolved into a texture target.</summary>
        public bool renderbuffers;
    }

    /// <summary>
    /// Needs a current GL context. It makes the buffers and fallback textures that live as long as
    /// the renderer; programs and render targets are made later, when a draw first needs them.
    /// </summary>
    public GlRenderer(GL gl)
    {
        this.gl = gl;
        emptyVao = gl.GenVertexArray();
        dynVao = gl.GenVertexArray();
        dynVbo = gl.GenBuffer();
        quadEbo = gl.GenBuffer();
        instanceVbo = gl.GenBuffer();
        gl.BindVertexArray(dynVao);
        // Must be bound before the pointers are set, since each pointer records the array buffer
        // bound at that moment. The stride is 9 floats of 4 bytes, 36; uv starts after 3 floats at
        // byte 12 and colour after 5 at byte 20. Slot 2, the normal, gets no array, and DrawQuads
        // gives it a constant.
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, dynVbo);
        // position 3, uv 2, colour 4
        gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, 36, (void*)0);
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(1, 2, VertexAttribPointerType.Float, false, 36, (void*)12);
        gl.EnableVertexAttribArray(1);
        gl.VertexAttribPointer(3, 4, VertexAttribPointerType.Float, false, 36, (void*)20);
        gl.EnableVertexAttribArray(3);
        // The index buffer binding belongs to the vertex array, so binding it while dynVao is
        // bound lets DrawQuads draw without naming it again.
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, quadEbo);
        gl.BindVertexArray(0);
        whiteTexture = gl.GenTexture();
        uint white = 0xFFFFFFFF;
        gl.BindTexture(TextureTarget.Texture2D, whiteTexture);
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, 1, 1, 0, PixelFormat.Rgba, PixelType.UnsignedByte, &white);
        // The default minifying filter wants mipmaps; with a single level the texture would count
        // as incomplete and not read as white.
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.Nearest);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)GLEnum.Nearest);
        // One texel whose channels all read 1, the far end of the depth range. RunEffects binds it
        // where an effect asks for depth and the scene target has none.
        farDepth = gl.GenTexture();
        uint far = 0xFFFFFFFF;
        gl.BindTexture(TextureTarget.Texture2D, farDepth);
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, 1, 1, 0, PixelFormat.Rgba, PixelType.UnsignedByte, &far);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.Nearest);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)GLEnum.Nearest);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        // A sampler for texture arrays cannot read a plain 2D texture, so unset array samplers
        // need a white fallback of their own kind.
        whiteArray = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2DArray, whiteArray);
        gl.TexImage3D(TextureTarget.Texture2DArray, 0, InternalFormat.Rgba8, 1, 1, 1, 0, PixelFormat.Rgba, PixelType.UnsignedByte, &white);
        gl.TexParameter(TextureTarget.Texture2DArray, TextureParameterName.TextureMinFilter, (int)GLEnum.Nearest);
        gl.TexParameter(TextureTarget.Texture2DArray, TextureParameterName.TextureMagFilter, (int)GLEnum.Nearest);
        gl.BindTexture(TextureTarget.Texture2DArray, 0);
        gl.GetInteger((GetPName)GLEnum.MaxSamples, out maxSamples);
        gl.GenQueries(2, pixelQueries);
    }

    public GL GL => gl;

    /// <summary>The most samples per pixel the driver offers for multisampling (1 when none).</summary>
    public int MaxSamples => Math.Max(1, maxSamples);

    public uint TextureId(Texture2D t) => GlTextures.Get(gl, t);

    GlProgram? Program(Shader s) => Program(s, false);

    /// <summary>
    /// Looks in the cache for the form asked for and builds on a miss. Only the miss is timed, so
    /// programTicks holds build time and not lookups; the finally counts a build that throws as
    /// well.
    /// </summary>
    GlProgram? Program(Shader s, bool instanced)
    {
        var cache = instanced ? instancedPrograms : programs;
        if (cache.TryGetValue(s.name, out var cached)) return cached;
        long t0 = FrameProfile.Start();
        try { return Build(s, instanced, cache); }
        finally { programTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0; }
    }

    /// <summary>
    /// Loads the program and stores the outcome, null included, so a shader name is tried once per
    /// form. Exceptions outside the three kinds caught below leave the cache untouched and reach
    /// the caller.
    /// </summary>
    GlProgram? Build(Shader s, bool instanced, Dictionary<string, GlProgram?> cache)
    {
        GlProgram? prog = null;
        try
        {
            prog = GlProgram.Load(gl, s.name, instanced);
            // A shader without an instanced form draws its copies one by one.
            if (instanced && !prog.instanced)
            {
                // The program linked, but its source does not read instanceModel in the expected
                // slot, so its copies would all land in one place. It is freed here because
                // nothing else holds its id.
                gl.DeleteProgram(prog.id);
                prog = null;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or Services.ResourceException)
        {
            // A broken shader draws nothing and says so once, instead of failing every frame;
            // the run ends with it, since a picture without it is not the game.
            Log.Info($"Shader {s.name} unusable: {e.Message}");
            // A ResourceException is passed on as it is; the other kinds are wrapped in one that
            // names the shader and keeps the cause inside. GameLoop stops once the world has a
            // fatal error.
            if (World.HasCurrent) World.Current.Fail(e is Services.ResourceException ? e : new Services.ResourceException($"{e.Message} (shaders/{s.name})", e));
        }
        cache[s.name] = prog;
        return prog;
    }

    // ---- Frame ----

    bool replaying;

    /// <summary>
    /// Draws every enabled camera into the window's framebuffer of the given size. A replay draws the
    /// last frame again (screenshots): no pre-render calls, and last frame's matrices stay.
    /// </summary>
    public void Render(int width, int height, bool replay = false)
    {
        // Set before anything is drawn, because RenderCamera and NoteFar read it to leave the
        // cameras' and renderers' remembered state alone.
        replaying = replay;
        if (!World.HasCurrent) return;
        // The figures cover one call. They start from zero on a replay too, but a replay returns
        // before they are reported, so a screenshot does not count as a frame.
        frameCalls = frameCopies = 0;
        frameVertices = uploadTicks = programTicks = submitTicks = gatherTicks = 0;
        cameras.Clear();
        foreach (var c in Camera.allCameras) if (c.isActiveAndEnabled) cameras.Add(c);
        // Lower depth draws first, so a camera of depth 1 lands over one of depth 0. The sort is
        // not stable: cameras of equal depth have no promised order.
        cameras.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        gl.Enable(EnableCap.DepthTest);
        // Less or equal, not less: the sky is drawn at the far end of the depth range, equal to
        // the cleared depth, and a strict test would reject it.
        gl.DepthFunc(DepthFunction.Lequal);
        gl.Enable(EnableCap.CullFace);
        gl.CullFace(TriangleFace.Back);
        // Clockwise front faces stay clockwise on screen (the flip to GL only changes depth).
        gl.FrontFace(FrontFaceDirection.CW);
        // Without a camera nothing else would clear the window, and the 2D pass would draw over
        // whatever the buffer held.
        if (cameras.Count == 0)
        {
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            gl.Viewport(0, 0, (uint)width, (uint)height);
            gl.ClearColor(0, 0, 0, 1);
            gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
        }
        bool counting = !replay && cameras.Count > 0 && tallies != null && World.Current.frameProfile.counting;
        // One query spans the cameras of the frame, effect passes included, so its result is a sum
        // for the frame and not for a camera.
        if (counting) gl.BeginQuery(QueryTarget.SamplesPassed, pixelQueries[pixelQuery]);
        foreach (var cam in cameras) RenderCamera(cam, width, height);
        if (counting)
        {
            gl.EndQuery(QueryTarget.SamplesPassed);
            pixelQueryPending[pixelQuery] = true;
            // Frame 1 fills query 0, flips to 1 and finds nothing pending there; frame 2 fills
            // query 1, flips to 0 and reads frame 1's count. Reading the query just ended would
            // often find it unfinished.
            pixelQuery ^= 1;
            ReadPixelQuery(pixelQuery);
        }
        // Comes after the pixel query has ended and before Restore, since it changes the
        // framebuffer, blending, depth mask and scissor.
        if (!replay) Rehearse(width, height);
        Restore(width, height);
        if (replay) return;
        var profile = World.Current.frameProfile;
        profile.AddPartMs(profile.Part("drawCulling"), Ms(gatherTicks));
        profile.AddPartMs(profile.Part("drawSubmit"), Ms(submitTicks));
        profile.AddPartMs(profile.Part("drawUploads"), Ms(uploadTicks));
        profile.AddPartMs(profile.Part("drawPrograms"), Ms(programTicks));
        if (counting) tallies!.Add(frameCalls, frameCopies, frameVertices);
    }

    /// <summary>
    /// Stopwatch ticks to milliseconds: 20,000 ticks at 10,000,000 a second give 2 ms. The culling
    /// and submit figures are differences of readings, so a negative one is held at 0.
    /// </summary>
    static double Ms(long ticks) => Math.Max(0, ticks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    // Last frame's count, read only once the driver has it, so the frame never waits on the query.
    void ReadPixelQuery(int q)
    {
        // A result that is not ready stays pending and is dropped when the query is begun again.
        // The pixel average keeps its own frame count in DrawTallies, so a dropped frame does not
        // pull it down.
        if (!pixelQueryPending[q]) return;
        gl.GetQueryObject(pixelQueries[q], QueryObjectParameterName.ResultAvailable, out int ready);
        if (ready == 0) return;
        gl.GetQueryObject(pixelQueries[q], QueryObjectParameterName.Result, out long samples);
        pixelQueryPending[q] = false;
        tallies?.AddPixels(samples);
    }

    /// <summary>
    /// Gives the GL copy of a mesh, uploading when there is none or the mesh's version has moved
    /// on. Callers must take null as nothing to draw, which is also the answer for an uploaded mesh
    /// without indices.
    /// </summary>
    GlMesh? MeshFor(Mesh mesh)
    {
        if (mesh.native is GlMesh g && g.version == mesh.version) return g.indexCount > 0 ? g : null;
        long t0 = FrameProfile.Start();
        var made = GlMesh.For(gl, mesh);
        // Its far stand-ins go up with it: the first time a copy recedes is no time for an upload.
        foreach (var lod in mesh.lods) GlMesh.For(gl, lod.mesh);
        uploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        return made;
    }

    /// <summary>
    /// Adds the time spent to uploadTicks even when the texture is already there. DrawMesh and
    /// DrawBatches subtract that time from their own, so a fetch that skips this method would be
    /// counted as submitting.
    /// </summary>
    uint TextureFor(Texture2D t)
    {
        long t0 = FrameProfile.Start();
        var id = GlTextures.Get(gl, t);
        uploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        return id;
    }

    uint TextureFor(TextureArray t)
    {
        long t0 = FrameProfile.Start();
        var id = GlTextures.Get(gl, t);
        uploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        return id;
    }

    /// <summary>
    /// While set, RenderCamera keeps to the corner pixel, sends no pre-render call and stores no
    /// previous matrix; NoteFar writes no notes and NoteSlowDraw stays quiet.
    /// </summary>
    bool rehearsing;
    int rehearsalFrame;

    /// <summary>
    /// While no camera draws and the main one waits switched off behind a loading screen, its view is drawn now and
    /// then into one corner pixel, so the driver builds the programs and state variants the first
    /// race frames need before they are due. Particles and beams get a stand-in draw in both blends.
    /// </summary>
    void Rehearse(int width, int height)
    {
        // Reads the list Render has just filled, so it must not run before the cameras are
        // collected.
        if (cameras.Count > 0) return;
        // Runs on calls 1, 5, 9 and so on, which spreads the cost over the loading screen while
        // still catching things that appear later.
        if (++rehearsalFrame % 4 != 1) return;
        var waiting = World.Current.FindWithTag(Camera.MainCameraTag, false)?.GetComponent<Camera>();
        // The camera component itself must be switched off. One that is enabled but sits on an
        // inactive object is not rehearsed.
        if (waiting == null || waiting.enabled || waiting.IsDestroyed) return;
        // Cleared in the finally below: if a draw threw and the flag stayed set, later frames
        // would be drawn into one pixel.
        rehearsing = true;
        try
        {
            RenderCamera(waiting, width, height);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            gl.Viewport(0, 0, (uint)width, (uint)height);
            Corner();
            gl.Enable(EnableCap.Blend);
            gl.DepthMask(false);
            // With identity matrices the corners given below are already clip coordinates, so the
            // quad covers the whole view whatever the waiting camera looks at, and the scissor
            // cuts it to one pixel.
            var f = new Frame { cam = waiting, view = Matrix4x4.Identity, proj = Matrix4x4.Identity, viewProj = Matrix4x4.Identity, width = 1, height = 1 };
            EnsureQuads(1);
            // Four draws: both blends, each without a texture (white, with a drawn shape) and with
            // one.
            foreach (bool additive in new[] { false, true })
                foreach (var tex in new[] { null, RehearsalTexture() })
                {
                    int o = 0;
                    Vertex(ref o, new Vector3(-1, -1, 0.5f), 0, 0, Color.white);
                    Vertex(ref o, new Vector3(1, -1, 0.5f), 1, 0, Color.white);
                    Vertex(ref o, new Vector3(1, 1, 0.5f), 1, 1, Color.white);
                    Vertex(ref o, new Vector3(-1, 1, 0.5f), 0, 1, Color.white);
                    Corner();
                    DrawQuads(1, additive, tex, 1, in f);
                }
            // The corner pixel goes back to black under the loading screen.
            Corner();
            gl.ClearColor(0, 0, 0, 1);
            // A clear obeys the depth mask, which the quads above had switched off; without this
            // the depth of the corner pixel would stay as drawn.
            gl.DepthMask(true);
            gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
            gl.Disable(EnableCap.ScissorTest);
        }
        finally
        {
            rehearsing = false;
        }
    }

    Texture2D? rehearsalTexture;

    Texture2D RehearsalTexture() => rehearsalTexture ??= new Texture2D(2, 2);

    /// <summary>Rehearsals touch the bottom-left pixel alone.</summary>
    void Corner()
    {
        // The scissor limits clears and blits as well as draws. RenderCamera and Rehearse call
        // this again after each step that switches the scissor off or sets another box.
        gl.Enable(EnableCap.ScissorTest);
        gl.Scissor(0, 0, 1, 1);
    }

    /// <summary>
    /// Runs after replays and rehearsals too. State changed anywhere in this class and expected
    /// otherwise by raylib's 2D pass has to be put back here: no depth test, counter-clockwise
    /// fronts and ordinary alpha blending.
    /// </summary>
    void Restore(int width, int height)
    {
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.Viewport(0, 0, (uint)width, (uint)height);
        gl.BindVertexArray(0);
        gl.UseProgram(0);
        // Counts down so that unit 0 is the active one when the loop ends.
        for (int u = 7; u >= 0; u--)
        {
            gl.ActiveTexture(TextureUnit.Texture0 + u);
            gl.BindTexture(TextureTarget.Texture2D, 0);
            gl.BindTexture(TextureTarget.Texture2DArray, 0);
        }
        gl.Disable(EnableCap.DepthTest);
        gl.DepthMask(true);
        gl.FrontFace(FrontFaceDirection.Ccw);
        gl.Enable(EnableCap.CullFace);
        gl.CullFace(TriangleFace.Back);
        gl.Enable(EnableCap.Blend);
        gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
    }

    // Blended things draw far to near within a queue so nearer ones cover farther ones.
    sealed class FarFirst : IComparer<Renderer>
    {
        public Vector3 camera;

        /// <summary>
        /// Queues go upwards; within one, the arguments are swapped so the greater distance comes
        /// first. For squared distances of 25 and 4, the renderer at 25 sorts ahead. Squares keep
        /// the order and save the roots.
        /// </summary>
        public int Compare(Renderer? a, Renderer? b)
        {
            if (a!.renderQueue != b!.renderQueue) return a.renderQueue.CompareTo(b.renderQueue);
            return Vector3.DistanceSquared(b.transform.position, camera).CompareTo(Vector3.DistanceSquared(a.transform.position, camera));
        }
    }

    /// <summary>
    /// One comparer reused for the cameras, which saves an allocation. Its camera position must be
    /// set before each sort.
    /// </summary>
    readonly FarFirst farFirst = new();
    /// <summary>
    /// Scratch for ordering particles, filled anew for each system. Only the first entries, as many
    /// as there are particles, mean anything.
    /// </summary>
    float[] sortKeys = new float[256];
    int[] sortOrder = new int[256];

    /// <summary>
    /// What one camera's pass needs to know, worked out once in RenderCamera and handed down by
    /// reference, since the matrices make it costly to copy.
    /// </summary>
    struct Frame
    {
        public Matrix4x4 view, proj, viewProj;
        public Vector3 camPos, camRight, camUp;
        public Frustum frustum;
        public Camera cam;
        public int width, height;
        /// <summary>Pixels one metre covers one metre from the camera, and the error a far stand-in may show.</summary>
        public float pixelsPerMetre, lodPixelError;
    }

    /// <summary>
    /// Draws one camera from clear to final image. The order matters: opaque things fill the depth
    /// buffer, the sky takes what is left, blended things go over both, and the resolve must come
    /// before the effects that read its texture.
    /// </summary>
    void RenderCamera(Camera cam, int winW, int winH)
    {
        if (!replaying && !rehearsing) cam.SendPreRender();
        var r = cam.rect;
        // The camera's rect is in fractions of the window: x and width of 0.5 in a 1280-pixel
        // window give a view starting at 640 and 640 wide. The floor of one pixel below keeps the
        // aspect ratio from dividing by zero and the targets from being empty.
        int vx = (int)(r.x * winW), vy = (int)(r.y * winH);
        int vw = Math.Max(1, (int)(r.width * winW)), vh = Math.Max(1, (int)(r.height * winH));
        int samples = Math.Min(cam.msaaSamples, MaxSamples);
        // One sample per pixel is no multisampling, so 0 stands for off from here on.
        if (samples < 2) samples = 0;
        // Multisampling draws into its own target and resolves into the scene texture.
        bool offscreen = cam.imageEffects.Count > 0 || cam.depthTextureMode || samples > 0;
        float fov = cam.effectiveFieldOfView;
        var f = new Frame
        {
            cam = cam,
            view = cam.worldToCameraMatrix,
            proj = RenderMath.Perspective(fov, vw / (float)vh, cam.nearClipPlane, cam.farClipPlane),
            camPos = cam.transform.position,
            camRight = cam.transform.right,
            camUp = cam.transform.up,
            width = vw,
            height = vh,
            pixelsPerMetre = RenderMath.PixelsPerMetre(vh, fov),
            lodPixelError = cam.lodPixelError,
        };
        // Row vectors are multiplied from the left, so the view comes first; swapping the factors
        // would break culling and drawing alike.
        f.viewProj = f.view * f.proj;
        f.frustum = Frustum.FromViewProjection(f.viewProj);
        if (offscreen)
        {
            sceneTarget = Target(sceneTarget, vw, vh, true);
            // The target is freed when this camera wants no samples, and not merely to save
            // memory: the bind below and the resolve later take a non-null multisampleTarget as
            // the one in use.
            if (samples > 0) multisampleTarget = MultisampleTarget(multisampleTarget, vw, vh, samples);
            else if (multisampleTarget != null) { DeleteTarget(multisampleTarget); multisampleTarget = null; }
            // Bound here even if just created, because the making of either target leaves its own
            // framebuffer bound.
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, (multisampleTarget ?? sceneTarget).fbo);
            gl.Viewport(0, 0, (uint)vw, (uint)vh);
            // A scissor box left from an earlier camera would cut both the clear and the draws in
            // this target.
            gl.Disable(EnableCap.ScissorTest);
            if (rehearsing) Corner();
        }
        else
        {
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            gl.Viewport(vx, vy, (uint)vw, (uint)vh);
            // The viewport does not limit a clear. Without the scissor, a camera with part of the
            // window would wipe the views drawn before it.
            gl.Enable(EnableCap.ScissorTest);
            gl.Scissor(vx, vy, (uint)vw, (uint)vh);
            if (rehearsing) Corner();
        }
        var bg = RenderSettings.fog ? RenderSettings.fogColor : cam.backgroundColor;
        // A solid-colour camera keeps its own background even in fog. The others clear to the fog
        // colour while fog is on, so distant things fade into what lies behind them.
        if (cam.clearFlags == CameraClearFlags.SolidColor) bg = cam.backgroundColor;
        gl.ClearColor(bg.r, bg.g, bg.b, 1);
        gl.DepthMask(true);
        // Depth is cleared unless the camera clears nothing; colour joins it for sky and solid
        // colour. A camera that clears depth alone therefore draws over the image of the cameras
        // before it.
        var mask = ClearBufferMask.DepthBufferBit;
        if (cam.clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor) mask |= ClearBufferMask.ColorBufferBit;
        if (cam.clearFlags != CameraClearFlags.Nothing) gl.Clear(mask);
        gl.Disable(EnableCap.Blend);

        // Remembers the time already booked elsewhere, so the sum after the opaque pass can take
        // out the uploads, builds and submits that happened inside it.
        long gather0 = FrameProfile.Start(), aside0 = uploadTicks + programTicks + submitTicks;
        opaque.Clear();
        transparent.Clear();
        var all = Renderer.all;
        for (int i = 0; i < all.Count; i++)
        {
            var rd = all[i];
            if (!rd.isActiveAndEnabled) continue;
            int layer = rd.gameObject.layer;
            // One bit per layer: layer 3 tests bit 8 of the mask, and a mask of 0 shows nothing.
            if ((cam.cullingMask & (1 << layer)) == 0) continue;
            (rd.renderQueue >= 2500 ? transparent : opaque).Add(rd);
        }
        opaque.Sort(static (a, b) => a.renderQueue.CompareTo(b.renderQueue));
        double now = Time.realtimeSinceStartup;
        // Must come before the loop: it decides whether older far notes still hold, and sets the
        // time that NoteFar builds new ones on.
        CheckFarNotes(cam, now);
        // Copies of a mesh that allow it are gathered and drawn with one call per mesh and material,
        // each queue's groups once its single draws are done.
        batches.Clear();
        int queue = opaque.Count > 0 ? opaque[0].renderQueue : 0;
        foreach (var rd in opaque)
        {
            // The list is sorted by queue, so a change means the last queue is complete. With
            // queues 2000, 2000 and 2450, the groups of 2000 are drawn before the first renderer
            // of 2450 is looked at.
            if (rd.renderQueue != queue)
            {
                DrawBatches(in f);
                queue = rd.renderQueue;
            }
            // Lines and particles are drawn in the blended pass alone.
            if (rd is not MeshRenderer mr) continue;
            if (InstanceBatches.Takes(mr) && !mr.alwaysDraw)
            {
                // Passes over a copy noted as out of reach. The note must be from this camera and
                // epoch, not yet run out, and made at the transform's present version, so a copy
                // that moved is looked at again.
                if (mr.farCamera == cam && mr.farEpoch == farEpoch && mr.farUntil > now && mr.farVersion == mr.transform.version) continue;
                if (mr.mesh is not { } mesh || InstancedProgram(mr.materials[0]) == null) continue;
                var model = mr.transform.localToWorldMatrix;
                // The mesh for the distance is chosen before grouping, so near copies and far ones
                // of the same mesh land in different groups.
                if (Visible(mesh, model, mr.gameObject.layer, in f, out float distance)) batches.Add(LodOf(mesh, in model, distance, in f), mr.materials[0], rd.renderQueue, in model);
                else NoteFar(mr, distance, in f);
            }
            else DrawMesh(mr, in f);
        }
        // The last queue has no successor to trigger its groups in the loop.
        DrawBatches(in f);
        // The opaque pass less its uploads, builds and submitting calls: culling and the copies' matrices.
        gatherTicks += System.Diagnostics.Stopwatch.GetTimestamp() - gather0 - (uploadTicks + programTicks + submitTicks - aside0);
        // The sky goes in behind what is drawn, so only the pixels it shows are shaded (about half
        // the screen): the software renderer pays for every pixel a shader runs on.
        if (cam.clearFlags == CameraClearFlags.Skybox && (cam.skyMaterial ?? RenderSettings.skybox) is { } sky) DrawSky(sky, in f);

        gl.Enable(EnableCap.Blend);
        // Blended things are still tested against the opaque depth but write none, otherwise a
        // nearer one could hide another drawn after it.
        gl.DepthMask(false);
        farFirst.camera = f.camPos;
        transparent.Sort(farFirst);
        foreach (var rd in transparent)
        {
            switch (rd)
            {
                // The blend is set for each mesh because a beam or particle system drawn just
                // before may have left the additive one on.
                case MeshRenderer mr: gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha); DrawMesh(mr, in f); break;
                case LineRenderer lr: DrawLine(lr, in f); break;
                case ParticleSystem ps: DrawParticles(ps, in f); break;
            }
        }
        gl.DepthMask(true);
        gl.Disable(EnableCap.Blend);
        gl.Disable(EnableCap.ScissorTest);
        if (rehearsing) Corner();

        if (offscreen && multisampleTarget != null)
        {
            gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, multisampleTarget.fbo);
            gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, sceneTarget!.fbo);
            // Source and destination have the same size and matching formats, as a multisample
            // resolve needs, and a blit that includes depth allows no filter but nearest.
            gl.BlitFramebuffer(0, 0, vw, vh, 0, 0, vw, vh, ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit, BlitFramebufferFilter.Nearest);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, sceneTarget.fbo);
        }
        if (offscreen) RunEffects(cam, in f, vx, vy, vw, vh);
        if (!replaying && !rehearsing)
        {
            // Stored after RunEffects has read the old value, so effects see the frame before.
            // Replays and rehearsals skip it, which lets a screenshot use the same previous matrix
            // until the next real frame changes it.
            cam.previousViewProjection = f.viewProj;
            cam.hasPrevious = true;
        }
    }

    /// <summary>
    /// The layer's own distance counts when it is above 0. No array, an array too short for the
    /// layer, or an entry of 0 falls back to the camera's far plane.
    /// </summary>
    float CullDistance(Camera cam, int layer)
    {
        var d = cam.layerCullDistances;
        float v = d != null && layer < d.Length ? d[layer] : 0f;
        return v > 0 ? v : cam.farClipPlane;
    }

    /// <summary>
    /// Draws a mesh on its own, once in full for each usable material: materials are passes over
    /// the whole index list, not parts of it.
    /// </summary>
    void DrawMesh(MeshRenderer mr, in Frame f)
    {
        var mesh = mr.mesh;
        if (mesh == null || mr.materials.Length == 0) return;
        // Comes before the visibility test, so a mesh is uploaded when it is first listed for
        // drawing and not when it first swings into view.
        var gm = MeshFor(mesh);
        if (gm == null) return;
        var model = mr.transform.localToWorldMatrix;
        if (!mr.alwaysDraw && !Visible(mesh, model, mr.gameObject.layer, in f, out _)) return;
        long t0 = FrameProfile.Start(), aside = uploadTicks + programTicks;
        gl.BindVertexArray(gm.vao);
        gm.SetDefaults(gl);
        foreach (var m in mr.materials)
        {
            if (m == null) continue;
            var prog = Program(m.shader);
            if (prog == null) continue;
            gl.UseProgram(prog.id);
            SetCommon(prog, in f);
            SetMatrix(prog.matModel, model);
            SetMatrix(prog.mvp, model * f.viewProj);
            // Normals need the inverse transpose: under an uneven scale the model matrix itself
            // would tilt them off the surface. The inverse is worked out just for programs that
            // read it.
            if (prog.matNormal >= 0 && Matrix4x4.Invert(model, out var inv)) SetMatrix(prog.matNormal, Matrix4x4.Transpose(inv));
            if (prog.hasNormals >= 0) gl.Uniform1(prog.hasNormals, gm.present[2] ? 1 : 0);
            ApplyMaterial(prog, m);
            long d0 = FrameProfile.Start();
            gl.DrawElements(PrimitiveType.Triangles, (uint)gm.indexCount, DrawElementsType.UnsignedInt, null);
            Tally(1, gm.indexCount);
            NoteSlowDraw(d0, m, mesh, 1);
        }
        gl.BindVertexArray(0);
        // Texture uploads and program builds happen inside the material loop. Their growth since
        // the start is taken off, so no tick is booked twice.
        submitTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0 - (uploadTicks + programTicks - aside);
    }

    /// <summary>A single call that held the frame up says which, so a stall can be traced to its draw.</summary>
    void NoteSlowDraw(long startTicks, Material m, Mesh mesh, int copies)
    {
        double ms = Ms(System.Diagnostics.Stopwatch.GetTimestamp() - startTicks);
        // Calls under 30 ms are not reported. Rehearsals are left out because long first draws are
        // what they are there to get over with.
        if (ms < 30 || rehearsing) return;
        Log.Info($"Slow draw {ms:0} ms at frame {Time.frameCount}: {m.name} ({m.shader.name}), mesh {mesh.name}, {copies} copies of {mesh.vertices.Length} vertices");
    }

    void Tally(int copies, long vertices)
    {
        frameCalls++;
        frameCopies += copies;
        frameVertices += vertices;
    }

    /// <summary>
    /// Tests the copy's world-space box by distance and against the frustum. The distance runs to
    /// the nearest point of the box and is 0 with the camera inside. It is set on a false result
    /// too, because NoteFar and LodOf both work from it.
    /// </summary>
    bool Visible(Mesh mesh, in Matrix4x4 model, int layer, in Frame f, out float distance)
    {
        var (bmin, bmax) = Frustum.TransformBounds(mesh.bounds.min, mesh.bounds.max, model);
        float cull = CullDistance(f.cam, layer);
        var nearest = Vector3.Clamp(f.camPos, bmin, bmax);
        float d2 = Vector3.DistanceSquared(nearest, f.camPos);
        distance = MathF.Sqrt(d2);
        return d2 <= cull * cull && f.frustum.Intersects(bmin, bmax);
    }

    /// <summary>The stand-in for a copy seen from <paramref name="distance"/> (its nearest point), its error scaled like the copy.</summary>
    static Mesh LodOf(Mesh mesh, in Matrix4x4 model, float distance, in Frame f)
    {
        // Written as a negated comparison so that NaN, like 0 or a negative error, keeps the full
        // mesh.
        if (mesh.lods.Length == 0 || !(f.lodPixelError > 0)) return mesh;
        // The squared length of a matrix row is the squared scale along that axis. The largest of
        // the three counts: scales of 1, 1 and 3 give squares of 1, 1 and 9, and the root passed
        // on is 3.
        float sx = model.M11 * model.M11 + model.M12 * model.M12 + model.M13 * model.M13;
        float sy = model.M21 * model.M21 + model.M22 * model.M22 + model.M23 * model.M23;
        float sz = model.M31 * model.M31 + model.M32 * model.M32 + model.M33 * model.M33;
        return mesh.Lod(RenderMath.LodAllowedError(f.lodPixelError, distance, f.pixelsPerMetre, MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)))));
    }

    GlProgram? InstancedProgram(Material m) => Program(m.shader, true);

    /// <summary>Faster than this no camera comes nearer to anything (metres a second); a camera that does is taken to have jumped.</summary>
    const float farApproachSpeed = 1000f;
    /// <summary>
    /// Raising this number voids the notes on all renderers at once, without visiting them.
    /// </summary>
    int farEpoch;
    Camera? farNotesCamera;
    Vector3 farNotesAt;
    double farNotesTime;
    /// <summary>
    /// Compared by reference: another array object voids the notes, while new numbers written into
    /// the same array do not.
    /// </summary>
    float[]? farNotesDistances;
    float farNotesFarClip;

    /// <summary>
    /// Most scenery lies far past its layer's draw distance (trees out to where their chunks keep
    /// them): a copy found that far is passed over without a look for as long as the camera would
    /// need to come within reach, so the frame's culling follows what is near, not all there is.
    /// The notes lapse when the camera jumps (a restart) or its draw distances change.
    /// </summary>
    void CheckFarNotes(Camera cam, double now)
    {
        // After 0.016 s the camera may have moved 16 m plus 1 m of slack before it counts as
        // jumped. The slack keeps small moves between calls very close in time from voiding the
        // notes.
        bool jumped = cam != farNotesCamera || cam.layerCullDistances != farNotesDistances || cam.farClipPlane != farNotesFarClip
            || Vector3.Distance(cam.transform.position, farNotesAt) > farApproachSpeed * (now - farNotesTime) + 1f;
        // A change of camera counts as well, so when several cameras draw in one frame, the notes
        // of one lapse as the next begins.
        if (jumped) farEpoch++;
        farNotesCamera = cam;
        farNotesDistances = cam.layerCullDistances;
        farNotesFarClip = cam.farClipPlane;
        farNotesAt = cam.transform.position;
        farNotesTime = now;
    }

    void NoteFar(MeshRenderer mr, float distance, in Frame f)
    {
        float beyond = distance - CullDistance(f.cam, mr.gameObject.layer);
        // Less than 100 m beyond reach would save under a tenth of a second and is not worth a
        // note. This also drops copies that are near but outside the frustum, whose excess is
        // negative.
        if (beyond < 100f || replaying || rehearsing) return;
        mr.farCamera = f.cam;
        mr.farEpoch = farEpoch;
        mr.farVersion = mr.transform.version;
        // A copy 900 m away with a draw distance of 300 m is 600 m out of reach, so at 1000 m/s it
        // is passed over for 0.6 s.
        mr.farUntil = farNotesTime + beyond / farApproachSpeed;
    }

    /// <summary>Draws the gathered groups of the queue just finished and empties them.</summary>
    void DrawBatches(in Frame f)
    {
        var filled = batches.Filled;
        if (filled.Count == 0) return;
        long t0 = FrameProfile.Start(), aside = uploadTicks + programTicks;
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, instanceVbo);
        foreach (var b in filled)
        {
            if (b.count == 0) continue;
            var gm = MeshFor(b.mesh);
            var prog = InstancedProgram(b.material);
            if (gm == null || prog == null)
            {
                // Drops the copies of a group that cannot be drawn, so they do not linger into the
                // next queue.
                b.count = 0;
                continue;
            }
            gl.BindVertexArray(gm.vao);
            gm.SetDefaults(gl);
            // Bound again for each group: the attribute pointers below record the buffer bound
            // now, and an upload for the mesh may have bound another.
            gl.BindBuffer(BufferTargetARB.ArrayBuffer, instanceVbo);
            fixed (float* p = b.data) gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(b.count * InstanceBatches.floatsPerInstance * 4), p, BufferUsageARB.StreamDraw);
            const uint stride = InstanceBatches.floatsPerInstance * 4;
            // A matrix attribute takes one slot per group of four floats, 16 bytes apart. A
            // divisor of 1 moves the slot on once per copy instead of once per vertex.
            for (uint c = 0; c < 4; c++)
            {
                uint slot = GlProgram.instanceModelSlot + c;
                gl.VertexAttribPointer(slot, 4, VertexAttribPointerType.Float, false, stride, (void*)(c * 16));
                gl.VertexAttribDivisor(slot, 1);
                gl.EnableVertexAttribArray(slot);
            }
            // The normal matrix follows the 16 floats of the model matrix, hence byte 64. Its
            // three parts start 16 bytes apart, at 64, 80 and 96, though just 12 bytes of each are
            // read.
            for (uint c = 0; c < 3; c++)
            {
                uint slot = GlProgram.instanceNormalSlot + c;
                gl.VertexAttribPointer(slot, 3, VertexAttribPointerType.Float, false, stride, (void*)(64 + c * 16));
                gl.VertexAttribDivisor(slot, 1);
                gl.EnableVertexAttribArray(slot);
            }
            gl.UseProgram(prog.id);
            SetCommon(prog, in f);
            // The copies carry their own model matrices: mvp is the view-projection alone.
            SetMatrix(prog.matModel, Matrix4x4.Identity);
            SetMatrix(prog.mvp, f.viewProj);
            if (prog.hasNormals >= 0) gl.Uniform1(prog.hasNormals, gm.present[2] ? 1 : 0);
            ApplyMaterial(prog, b.material);
            long d0 = FrameProfile.Start();
            gl.DrawElementsInstanced(PrimitiveType.Triangles, (uint)gm.indexCount, DrawElementsType.UnsignedInt, null, (uint)b.count);
            // Widened before multiplying: 30,000 indices times 100,000 copies is 3,000,000,000,
            // more than an int holds.
            Tally(b.count, (long)gm.indexCount * b.count);
            NoteSlowDraw(d0, b.material, b.mesh, b.count);
            // The mesh's single draws must not read per-copy arrays past their end.
            for (uint slot = GlProgram.instanceModelSlot; slot < GlProgram.instanceNormalSlot + 3; slot++)
            {
                // These settings are stored in the mesh's own vertex array, so they must be undone
                // before it is unbound.
                gl.VertexAttribDivisor(slot, 0);
                gl.DisableVertexAttribArray(slot);
            }
            gl.BindVertexArray(0);
        }
        batches.Clear();
        submitTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0 - (uploadTicks + programTicks - aside);
    }

    /// <summary>
    /// Sets the inputs that depend on the camera and the scene, not on the mesh or material. The
    /// program must already be in use, and an input it does not have, at location -1, is passed
    /// over.
    /// </summary>
    void SetCommon(GlProgram p, in Frame f)
    {
        SetMatrix(p.matView, f.view);
        SetMatrix(p.matProjection, f.proj);
        if (p.viewPos >= 0) gl.Uniform3(p.viewPos, f.camPos.X, f.camPos.Y, f.camPos.Z);
        var sun = Light.sun;
        // Without a sun the direction still has to be a unit vector, so a fixed one is sent, while
        // the black colour below takes away its light.
        var dir = sun != null ? sun.towardsLight : Vector3.Normalize(new Vector3(0.3f, 0.8f, -0.4f));
        var sc = sun != null ? sun.color * sun.intensity : new Color(0, 0, 0);
        if (p.sunDirection >= 0) gl.Uniform3(p.sunDirection, dir.X, dir.Y, dir.Z);
        if (p.sunColor >= 0) gl.Uniform3(p.sunColor, sc.r, sc.g, sc.b);
        var amb = RenderSettings.ambientLight;
        if (p.ambientColor >= 0) gl.Uniform3(p.ambientColor, amb.r, amb.g, amb.b);
        var fc = RenderSettings.fogColor;
        if (p.fogColor >= 0) gl.Uniform3(p.fogColor, fc.r, fc.g, fc.b);
        // Fog that is off is sent as distances far beyond any scene, not as a switch. The end
        // stays greater than the start, so the span between them is not zero.
        if (p.fogStart >= 0) gl.Uniform1(p.fogStart, RenderSettings.fog ? RenderSettings.fogStartDistance : 1e30f);
        if (p.fogEnd >= 0) gl.Uniform1(p.fogEnd, RenderSettings.fog ? RenderSettings.fogEndDistance : 2e30f);
        if (p.time >= 0) gl.Uniform1(p.time, Time.time);
        if (p.screenSize >= 0) gl.Uniform2(p.screenSize, (float)f.width, f.height);
        if (p.nearFar >= 0) gl.Uniform2(p.nearFar, f.cam.nearClipPlane, f.cam.farClipPlane);
    }

    void SetMatrix(int loc, Matrix4x4 m)
    {
        if (loc < 0) return;
        // System.Numerics stores rows of a row-vector matrix: the same floats are GL's column-major
        // form of the column-vector matrix, so no transpose.
        gl.UniformMatrix4(loc, 1, false, (float*)&m);
    }

    /// <summary>
    /// Sets a material's inputs on the program in use. It puts a texture or white on each of the
    /// program's samplers, so callers that bind textures of their own must do so afterwards, as
    /// RunEffects does.
    /// </summary>
    void ApplyMaterial(GlProgram p, Material m)
    {
        // Samplers the material leaves unset read white, never a stale texture from the last draw.
        foreach (var s in p.samplers)
        {
            gl.ActiveTexture(TextureUnit.Texture0 + s.unit);
            if (s.type == GLEnum.Sampler2DArray) gl.BindTexture(TextureTarget.Texture2DArray, whiteArray);
            else gl.BindTexture(TextureTarget.Texture2D, whiteTexture);
        }
        if (p.colDiffuse >= 0) gl.Uniform4(p.colDiffuse, m.color.r, m.color.g, m.color.b, m.color.a);
        if (m.mainTexture != null && p.UnitOf("texture0") is int u0 and >= 0) BindTexture(u0, TextureFor(m.mainTexture));
        // A program keeps its inputs between draws: one material's emission or tiling must not leak into the next.
        foreach (var name in p.lastMaterialInputs)
            if (!m.RawValues.ContainsKey(name) && p.uniforms.TryGetValue(name, out var stale)) ResetUniform(stale);
        // Emptied after the stale inputs were reset and filled again below, so the next material
        // is compared with this one.
        p.lastMaterialInputs.Clear();
        foreach (var (name, value) in m.RawValues)
        {
            p.lastMaterialInputs.Add(name);
            if (!p.uniforms.TryGetValue(name, out var u)) continue;
            int loc = u.location;
            switch (value)
            {
                case int i: gl.Uniform1(loc, i); break;
                case float v: gl.Uniform1(loc, v); break;
                case float[] a:
                    // Sends no more entries than the shader's array holds: 10 values for an array
                    // of 8 send 8, and a shorter array leaves the rest as it was.
                    fixed (float* ap = a) gl.Uniform1(loc, (uint)Math.Min(a.Length, u.size), ap);
                    break;
                case Color c: gl.Uniform4(loc, c.r, c.g, c.b, c.a); break;
                case Color[] ca:
                    fixed (Color* cp = ca) gl.Uniform4(loc, (uint)Math.Min(ca.Length, u.size), (float*)cp);
                    break;
                case Vector4 v4: gl.Uniform4(loc, v4.X, v4.Y, v4.Z, v4.W); break;
                case Vector2 v2: gl.Uniform2(loc, v2.X, v2.Y); break;
                case Matrix4x4 mx: SetMatrix(loc, mx); break;
                case Texture2D t when u.unit >= 0: BindTexture(u.unit, TextureFor(t)); break;
                case TextureArray ta when u.unit >= 0:
                    gl.ActiveTexture(TextureUnit.Texture0 + u.unit);
                    gl.BindTexture(TextureTarget.Texture2DArray, TextureFor(ta));
                    break;
            }
        }
        // Leaves unit 0 active, so that later code binding a texture without choosing a unit does
        // not disturb another sampler.
        gl.ActiveTexture(TextureUnit.Texture0);
    }

    void ResetUniform(GlProgram.Uniform u)
    {
        // Samplers already went back to white in ApplyMaterial. Arrays are left as they are, and
        // so are types not listed below, such as matrices.
        if (u.unit >= 0 || u.size > 1) return;
        switch (u.type)
        {
            case GLEnum.Float: gl.Uniform1(u.location, 0f); break;
            case GLEnum.Int: case GLEnum.Bool: gl.Uniform1(u.location, 0); break;
            case GLEnum.FloatVec2: gl.Uniform2(u.location, 0f, 0f); break;
            case GLEnum.FloatVec3: gl.Uniform3(u.location, 0f, 0f, 0f); break;
            case GLEnum.FloatVec4: gl.Uniform4(u.location, 0f, 0f, 0f, 0f); break;
        }
    }

    void BindTexture(int unit, uint id)
    {
        gl.ActiveTexture(TextureUnit.Texture0 + unit);
        gl.BindTexture(TextureTarget.Texture2D, id);
    }

    // ---- Sky ----

    void DrawSky(Material sky, in Frame f)
    {
        var prog = Program(sky.shader);
        if (prog == null) return;
        // At the far end of the depth range: it passes only where nothing nearer was drawn.
        gl.DepthMask(false);
        gl.UseProgram(prog.id);
        SetCommon(prog, in f);
        // Rotation only: the sky is infinitely far.
        var rotView = f.view with { M41 = 0, M42 = 0, M43 = 0 };
        // The inverse turns a point on the screen back into a viewing direction, from which the
        // shader can work out the sky.
        if (Matrix4x4.Invert(rotView * f.proj, out var inv)) SetMatrix(prog.matViewProjInverse, inv);
        ApplyMaterial(prog, sky);
        // The screen triangle winds counter-clockwise; scene meshes are drawn with clockwise fronts.
        gl.Disable(EnableCap.CullFace);
        // The three corners come from the vertex shader and no buffer is read, but a vertex array
        // still has to be bound to draw.
        gl.BindVertexArray(emptyVao);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        Tally(1, 3);
        gl.BindVertexArray(0);
        gl.Enable(EnableCap.CullFace);
        gl.DepthMask(true);
    }

    // ---- Beams and particles: camera-facing quads built on the CPU ----

    void EnsureQuads(int quads)
    {
        // Must run before Vertex writes, since Vertex does not check for room. For 300 quads,
        // 10,800 floats do not fit in the first 9216, so the array grows to 21,600.
        if (dyn.Length < quads * 36) Array.Resize(ref dyn, quads * 36 * 2);
        if (quadIndices.Length >= quads * 6) return;
        // At least double what is asked, to make growth rare: 1 quad gives indices for 256, and
        // 300 give them for 600.
        int n = Math.Max(quads * 2, 256);
        quadIndices = new uint[n * 6];
        for (uint q = 0; q < n; q++)
        {
            uint b = q * 4;
            int o = (int)q * 6;
            // Two triangles share the corners 0 and 2, so the four vertices of a quad must be
            // written in order around its edge.
            quadIndices[o] = b; quadIndices[o + 1] = b + 1; quadIndices[o + 2] = b + 2;
            quadIndices[o + 3] = b; quadIndices[o + 4] = b + 2; quadIndices[o + 5] = b + 3;
        }
        // Binding an index buffer changes the vertex array that is bound, so dynVao has to be the
        // one in place.
        gl.BindVertexArray(dynVao);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, quadEbo);
        fixed (uint* p = quadIndices) gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(quadIndices.Length * 4), p, BufferUsageARB.StaticDraw);
        gl.BindVertexArray(0);
    }

    void Vertex(ref int o, Vector3 p, float u, float v, Color c)
    {
        // The order of the nine floats must match the pointers set in the constructor. The offset
        // moves on by 9, ready for the next corner.
        var d = dyn;
        d[o] = p.X; d[o + 1] = p.Y; d[o + 2] = p.Z; d[o + 3] = u; d[o + 4] = v;
        d[o + 5] = c.r; d[o + 6] = c.g; d[o + 7] = c.b; d[o + 8] = c.a;
        o += 9;
    }

    Shader? particleShader;

    /// <summary>
    /// Draws quads already written to dyn with Vertex, after EnsureQuads made room for them. It
    /// leaves its blend function set and the depth mask untouched, so both are the caller's
    /// concern.
    /// </summary>
    void DrawQuads(int quads, bool additive, Texture2D? texture, int shape, in Frame f)
    {
        if (quads == 0) return;
        particleShader ??= Shader.Find("particle");
        var prog = Program(particleShader);
        if (prog == null) return;
        gl.UseProgram(prog.id);
        SetCommon(prog, in f);
        SetMatrix(prog.mvp, f.viewProj);
        SetMatrix(prog.matModel, Matrix4x4.Identity);
        int unit = prog.UnitOf("texture0");
        if (unit >= 0) BindTexture(unit, texture != null ? TextureFor(texture) : whiteTexture);
        if (prog.colDiffuse >= 0) gl.Uniform4(prog.colDiffuse, 1f, 1f, 1f, 1f);
        // The shape is used when there is no texture; with one, 0 is sent and the texture gives
        // the outline.
        if (prog.uniforms.TryGetValue("shape", out var su)) gl.Uniform1(su.location, texture != null ? 0 : shape);
        if (additive) gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.One);
        else gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        gl.Disable(EnableCap.CullFace);
        gl.BindVertexArray(dynVao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, dynVbo);
        fixed (float* p = dyn) gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(quads * 36 * 4), p, BufferUsageARB.StreamDraw);
        // The quads carry no normals, so a constant one pointing up is given to the slot.
        gl.VertexAttrib3(2, 0f, 1f, 0f);
        gl.DrawElements(PrimitiveType.Triangles, (uint)(quads * 6), DrawElementsType.UnsignedInt, null);
        // Each quad counts as a copy with 6 indices, so 50 particles add 1 call, 50 copies and 300
        // vertices.
        Tally(quads, quads * 6L);
        gl.BindVertexArray(0);
        gl.Enable(EnableCap.CullFace);
        gl.ActiveTexture(TextureUnit.Texture0);
    }

    void DrawLine(LineRenderer lr, in Frame f)
    {
        var a = lr.worldStart;
        var b = lr.worldEnd;
        var along = b - a;
        // A beam shorter than a hundredth of a millimetre has no usable direction to build its
        // width from.
        if (along.LengthSquared() < 1e-10f) return;
        var (bmin, bmax) = (Vector3.Min(a, b) - new Vector3(lr.startWidth), Vector3.Max(a, b) + new Vector3(lr.startWidth));
        if (!f.frustum.Intersects(bmin, bmax)) return;
        // Broadside to the camera: the strip's width lies across both the beam and the view ray.
        var toCam = f.camPos - (a + b) * 0.5f;
        var side = Vector3.Cross(along, toCam);
        // The cross product vanishes when the camera looks straight along the beam, and
        // normalizing it would give NaN; the camera's right stands in.
        if (side.LengthSquared() < 1e-10f) side = f.camRight;
        side = Vector3.Normalize(side);
        EnsureQuads(1);
        int o = 0;
        var sa = side * (lr.startWidth * 0.5f);
        var sb = side * (lr.endWidth * 0.5f);
        Vertex(ref o, a - sa, 0, 0, lr.startColor);
        Vertex(ref o, b - sb, 1, 0, lr.endColor);
        Vertex(ref o, b + sb, 1, 1, lr.endColor);
        Vertex(ref o, a + sa, 0, 1, lr.startColor);
        DrawQuads(1, lr.additive, lr.texture, 2, in f);
    }

    /// <summary>
    /// Turns each particle into a square facing the camera. In local space the transform moves the
    /// centre but does not scale the size.
    /// </summary>
    void DrawParticles(ParticleSystem ps, in Frame f)
    {
        var list = ps.Particles;
        if (list.Length == 0) return;
        EnsureQuads(list.Length);
        int o = 0, n = 0;
        var right = f.camRight;
        var up = f.camUp;
        bool world = ps.simulationSpace == ParticleSimulationSpace.World;
        var m = ps.transform.localToWorldMatrix;
        int count = list.Length;
        if (sortKeys.Length < count)
        {
            sortKeys = new float[count * 2];
            sortOrder = new int[count * 2];
        }
        for (int i = 0; i < count; i++)
        {
            // Keys sort upwards, so distances are negated: particles 2 and 5 away get -4 and -25,
            // and the one at 5 is drawn first.
            sortOrder[i] = i;
            // Additive light needs no order; blended smoke draws far to near.
            sortKeys[i] = ps.additive ? i : -Vector3.DistanceSquared(world ? list[i].position : Vector3.Transform(list[i].position, m), f.camPos);
        }
        // Sorts the indices along with the keys and leaves the particle array itself in place. The
        // count keeps old entries past the end out of it.
        if (!ps.additive) Array.Sort(sortKeys, sortOrder, 0, count);
        for (int k = 0; k < count; k++)
        {
            ref readonly var p = ref list[sortOrder[k]];
            var c = world ? p.position : Vector3.Transform(p.position, m);
            float h = p.size * 0.5f;
            var r = right * h;
            var u = up * h;
            Vertex(ref o, c - r - u, 0, 0, p.color);
            Vertex(ref o, c + r - u, 1, 0, p.color);
            Vertex(ref o, c + r + u, 1, 1, p.color);
            Vertex(ref o, c - r + u, 0, 1, p.color);
            n++;
        }
        DrawQuads(n, ps.additive, ps.texture, 1, in f);
    }

    // ---- Image effects ----

    RenderTarget Target(RenderTarget? t, int w, int h, bool withDepth)
    {
        // Depth is not part of this test, so one field must always be asked for with the same
        // withDepth: the scene target with it, the ping and pong targets without.
        if (t != null && t.width == w && t.height == h) return t;
        if (t != null) DeleteTarget(t);
        t = new RenderTarget { width = w, height = h, fbo = gl.GenFramebuffer(), color = gl.GenTexture() };
        gl.BindTexture(TextureTarget.Texture2D, t.color);
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)w, (uint)h, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)GLEnum.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, t.fbo);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, t.color, 0);
        if (withDepth)
        {
            t.depth = gl.GenTexture();
            gl.BindTexture(TextureTarget.Texture2D, t.depth);
            gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.DepthComponent24, (uint)w, (uint)h, 0, PixelFormat.DepthComponent, PixelType.UnsignedInt, null);
            // Depth is read texel by texel; blending two depths across an edge would give a
            // surface that is not there.
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.Nearest);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)GLEnum.Nearest);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, TextureTarget.Texture2D, t.depth, 0);
        }
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete) throw new InvalidOperationException($"offscreen target {w}x{h} incomplete: {status}");
        gl.BindTexture(TextureTarget.Texture2D, 0);
        return t;
    }

    RenderTarget MultisampleTarget(RenderTarget? t, int w, int h, int samples)
    {
        // The sample count is part of the match here, so cameras with different counts make the
        // target anew as they take turns.
        if (t != null && t.width == w && t.height == h && t.samples == samples) return t;
        if (t != null) DeleteTarget(t);
        t = new RenderTarget { width = w, height = h, samples = samples, renderbuffers = true, fbo = gl.GenFramebuffer(), color = gl.GenRenderbuffer(), depth = gl.GenRenderbuffer() };
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, t.color);
        gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, InternalFormat.Rgba8, (uint)w, (uint)h);
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, t.depth);
        gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, InternalFormat.DepthComponent24, (uint)w, (uint)h);
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, 0);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, t.fbo);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, t.color);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, RenderbufferTarget.Renderbuffer, t.depth);
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete) throw new InvalidOperationException($"multisampled target {w}x{h} x{samples} incomplete: {status}");
        return t;
    }

    void DeleteTarget(RenderTarget t)
    {
        gl.DeleteFramebuffer(t.fbo);
        // Textures and renderbuffers are numbered separately, so deleting by the wrong kind could
        // hit an unrelated object with the same number.
        if (t.renderbuffers)
        {
            gl.DeleteRenderbuffer(t.color);
            gl.DeleteRenderbuffer(t.depth);
            return;
        }
        gl.DeleteTexture(t.color);
        if (t.depth != 0) gl.DeleteTexture(t.depth);
    }

    Shader? blitShader;
    Material? copyMaterial;

    /// <summary>
    /// Runs the scene's colour through the camera's effects, each reading the result of the one
    /// before, with the last writing to the camera's part of the window. The scene target must be
    /// resolved by then.
    /// </summary>
    void RunEffects(Camera cam, in Frame f, int vx, int vy, int vw, int vh)
    {
        gl.Disable(EnableCap.DepthTest);
        gl.DepthMask(false);
        gl.Disable(EnableCap.CullFace);
        uint source = sceneTarget!.color;
        var effects = cam.imageEffects;
        // No effects gives 0, one pass that is the plain copy; three effects give 2, so passes 0
        // and 1 go offscreen and pass 2 to the window.
        int last = Math.Max(effects.Count, 1) - 1;
        for (int i = 0; i <= last; i++)
        {
            // A depth texture without effects still has to reach the window.
            var m = effects.Count > 0 ? effects[i] : copyMaterial ??= new Material(Shader.Find("blit")) { name = "copy" };
            var prog = Program(m.shader);
            if (prog == null)
            {
                // An effect that does not build is replaced by a plain copy, so the chain still
                // carries the image on to the window.
                blitShader ??= Shader.Find("blit");
                prog = Program(blitShader);
                if (prog == null) continue;
            }
            if (i == last)
            {
                gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
                gl.Viewport(vx, vy, (uint)vw, (uint)vh);
            }
            else
            {
                // Pass 0 writes ping, pass 1 reads ping and writes pong, pass 2 would write ping
                // again. A pass thus does not read the texture it is drawing into, which GL leaves
                // undefined.
                var t = (i & 1) == 0 ? (pingTarget = Target(pingTarget, vw, vh, false)) : (pongTarget = Target(pongTarget, vw, vh, false));
                gl.BindFramebuffer(FramebufferTarget.Framebuffer, t.fbo);
                gl.Viewport(0, 0, (uint)vw, (uint)vh);
            }
            gl.UseProgram(prog.id);
            SetCommon(prog, in f);
            if (Matrix4x4.Invert(f.viewProj, out var inv)) SetMatrix(prog.matViewProjInverse, inv);
            // On a camera's first frame the present matrix is sent as the previous one, so an
            // effect comparing the two sees no movement.
            SetMatrix(prog.matPrevViewProj, cam.hasPrevious ? cam.previousViewProjection : f.viewProj);
            ApplyMaterial(prog, m);
            int mu = prog.UnitOf("_MainTex");
            // Bound after ApplyMaterial, which has just put white on this sampler; the other way
            // round the effect would read white instead of the image.
            if (mu >= 0) BindTexture(mu, source);
            int du = prog.UnitOf("_CameraDepthTexture");
            if (du >= 0) BindTexture(du, sceneTarget.depth != 0 ? sceneTarget.depth : farDepth);
            // The size of one pixel, then the size in pixels: 1/1280, 1/720, 1280 and 720 for a
            // view of that size.
            if (prog.texelSize >= 0) gl.Uniform4(prog.texelSize, 1f / vw, 1f / vh, vw, vh);
            gl.BindVertexArray(emptyVao);
            gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
            gl.BindVertexArray(0);
            // Moves the input on only after a pass was drawn; a skipped pass leaves the last good
            // image as the source.
            if (i != last) source = ((i & 1) == 0 ? pingTarget! : pongTarget!).color;
        }
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.DepthMask(true);
        gl.Enable(EnableCap.DepthTest);
        gl.Enable(EnableCap.CullFace);
    }

    /// <summary>Reads the window's back buffer as RGBA rows from top to bottom.</summary>
    public byte[] ReadPixels(int width, int height)
    {
        // Four bytes a pixel. The call belongs between drawing and the buffer swap, as the back
        // buffer's contents are not defined after a swap.
        var rows = new byte[width * height * 4];
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.ReadBuffer(ReadBufferMode.Back);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = rows) gl.ReadPixels(0, 0, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        // GL's first row is the bottom one; PNG wants the top first.
        var flipped = new byte[rows.Length];
        int stride = width * 4;
        // Row 0 of a 3-row image goes to row 2, row 1 stays and row 2 goes to row 0.
        for (int y = 0; y < height; y++) System.Buffer.BlockCopy(rows, y * stride, flipped, (height - 1 - y) * stride, stride);
        // Blending leaves stray alpha in the window's buffer, which would show as see-through
        // patches in the picture, so each pixel is made opaque.
        for (int i = 3; i < flipped.Length; i += 4) flipped[i] = 255;
        return flipped;
    }

    /// <summary>
    /// Needs the GL context still current. The renderer must not be used afterwards, since the ids
    /// it keeps no longer name anything.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in new[] { sceneTarget, pingTarget, pongTarget, multisampleTarget }) if (t != null) DeleteTarget(t);
        // Shaders that failed, or that have no instanced form, are in the caches as null and have
        // nothing to delete.
        foreach (var p in programs.Values.Concat(instancedPrograms.Values)) if (p != null) gl.DeleteProgram(p.id);
        programs.Clear();
        instancedPrograms.Clear();
        gl.DeleteVertexArray(emptyVao);
        gl.DeleteVertexArray(dynVao);
        gl.DeleteBuffer(dynVbo);
        gl.DeleteBuffer(quadEbo);
        gl.DeleteBuffer(instanceVbo);
        gl.DeleteTexture(whiteTexture);
        gl.DeleteTexture(whiteArray);
        gl.DeleteTexture(farDepth);
        gl.DeleteQueries(2, pixelQueries);
    }
}
