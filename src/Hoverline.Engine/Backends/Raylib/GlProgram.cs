using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Silk.NET.OpenGL;

namespace Hoverline.Engine.Backends.Raylib;

/// <summary>A linked GLSL program with its uniform locations and a texture unit per sampler.</summary>
internal sealed class GlProgram
{
    public readonly uint id;
    public readonly Dictionary<string, Uniform> uniforms = new(StringComparer.Ordinal);
    public readonly List<Uniform> samplers = new();
    /// <summary>Names the last material drawn with this program set; inputs the next one leaves unset go back to zero.</summary>
    public readonly List<string> lastMaterialInputs = new();

    /// <summary>
    /// The unit is -1 for anything that is not a sampler; size is the array length, or 1 for a
    /// plain uniform.
    /// </summary>
    public readonly record struct Uniform(int location, GLEnum type, int unit, int size);

    // Locations of the inputs the renderer sets itself; -1 when the program does not use one.
    public readonly int mvp, matModel, matView, matProjection, matNormal, viewPos, sunDirection, sunColor,
        ambientColor, fogColor, fogStart, fogEnd, time, colDiffuse, texture0, hasNormals, screenSize,
        matViewProjInverse, matPrevViewProj, mainTex, depthTex, texelSize, nearFar;

    /// <summary>Attribute slots shared by every mesh buffer.</summary>
    public static readonly string[] attributes = ["vertexPosition", "vertexTexCoord", "vertexNormal", "vertexColor"];

    /// <summary>Per-copy attributes of instanced draws: the model matrix takes slots 4–7, the normal matrix 8–10.</summary>
    public const uint instanceModelSlot = 4, instanceNormalSlot = 8;

    /// <summary>True when the program reads the per-copy model matrix (its instanced form).</summary>
    public readonly bool instanced;

    GlProgram(GL gl, uint id)
    {
        this.id = id;
        gl.GetProgram(id, GLEnum.ActiveUniforms, out int count);
        int unit = 0;
        gl.UseProgram(id);
        for (uint i = 0; i < count; i++)
        {
            string name = gl.GetActiveUniform(id, i, out int size, out UniformType utype);
            var type = (GLEnum)utype;
            if (name.EndsWith("[0]", StringComparison.Ordinal)) name = name[..^3];
            int loc = gl.GetUniformLocation(id, name);
            bool sampler = type is GLEnum.Sampler2D or GLEnum.Sampler2DArray or GLEnum.Sampler2DShadow;
            var u = new Uniform(loc, type, sampler ? unit : -1, size);
            if (sampler)
            {
                gl.Uniform1(loc, unit);
                samplers.Add(u);
                unit++;
            }
            uniforms[name] = u;
        }
        gl.UseProgram(0);
        int L(string n) => uniforms.TryGetValue(n, out var u) ? u.location : -1;
        mvp = L("mvp"); matModel = L("matModel"); matView = L("matView"); matProjection = L("matProjection");
        matNormal = L("matNormal"); viewPos = L("viewPos"); sunDirection = L("sunDirection"); sunColor = L("sunColor");
        ambientColor = L("ambientColor"); fogColor = L("fogColor"); fogStart = L("fogStart"); fogEnd = L("fogEnd");
        time = L("time"); colDiffuse = L("colDiffuse"); texture0 = L("texture0"); hasNormals = L("hasNormals");
        screenSize = L("screenSize"); matViewProjInverse = L("matViewProjInverse"); matPrevViewProj = L("matPrevViewProj"); mainTex = L("_MainTex");
        depthTex = L("_CameraDepthTexture"); texelSize = L("_MainTex_TexelSize"); nearFar = L("nearFar");
        instanced = gl.GetAttribLocation(id, "instanceModel") == instanceModelSlot;
    }

    /// <summary>
    /// Gives -1 both for an unknown name and for a uniform that is not a sampler, so callers test
    /// for &gt;= 0 before binding.
    /// </summary>
    public int UnitOf(string name) => uniforms.TryGetValue(name, out var u) ? u.unit : -1;

    /// <summary>
    /// Compiles "shaders/NAME.vs" and "shaders/NAME.fs"; effects without a vertex stage get the
    /// full-screen one. The instanced form is the same source with INSTANCED defined.
    /// </summary>
    public static GlProgram Load(GL gl, string name, bool instanced = false)
    {
        var (file, defines) = Variant(name);
        string vsPath = $"shaders/{file}.vs";
        string vs = Resources.Exists(vsPath) ? Resources.LoadText(vsPath) : Resources.LoadText("shaders/fullscreen.vs");
        string fs = Resources.LoadText($"shaders/{file}.fs");
        if (instanced) defines = [.. defines, "INSTANCED"];
        foreach (var d in defines)
        {
            vs = WithDefine(vs, d);
            fs = WithDefine(fs, d);
        }
        return Build(gl, instanced ? name + " (instanced)" : name, vs, fs);
    }

    /// <summary>"NAME+A+B" is NAME's source compiled with A and B defined: a cheaper or richer form of one shader.</summary>
    public static (string file, string[] defines) Variant(string name)
    {
        var parts = name.Split('+');
        foreach (var d in parts.Skip(1))
            if (d.Length == 0 || !d.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') || char.IsAsciiDigit(d[0]))
                throw new InvalidOperationException($"shader '{name}' names '{d}', which is no preprocessor name");
        return (parts[0], parts[1..]);
    }

    /// <summary>The source with <c>#define NAME</c> on the line after its <c>#version</c> (which must come first).</summary>
    public static string WithDefine(string source, string define)
    {
        int v = source.IndexOf("#version", StringComparison.Ordinal);
        if (v < 0) return $"#define {define}\n" + source;
        int end = source.IndexOf('\n', v);
        if (end < 0) return source + $"\n#define {define}\n";
        return source[..(end + 1)] + $"#define {define}\n" + source[(end + 1)..];
    }

    public static GlProgram Build(GL gl, string name, string vsSource, string fsSource)
    {
        uint vs = CompileStage(gl, name, ShaderType.VertexShader, vsSource);
        uint fs = CompileStage(gl, name, ShaderType.FragmentShader, fsSource);
        uint prog = gl.CreateProgram();
        gl.AttachShader(prog, vs);
        gl.AttachShader(prog, fs);
        for (uint i = 0; i < attributes.Length; i++) gl.BindAttribLocation(prog, i, attributes[i]);
        gl.BindAttribLocation(prog, instanceModelSlot, "instanceModel");
        gl.BindAttribLocation(prog, instanceNormalSlot, "instanceNormal");
        gl.LinkProgram(prog);
        gl.GetProgram(prog, ProgramPropertyARB.LinkStatus, out int ok);
        gl.DetachShader(prog, vs);
        gl.DetachShader(prog, fs);
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        if (ok == 0)
        {
            string log = gl.GetProgramInfoLog(prog);
            gl.DeleteProgram(prog);
            throw new InvalidOperationException($"shader '{name}' does not link: {log.Trim()}");
        }
        Log.Info($"Shader {name} loaded");
        return new GlProgram(gl, prog);
    }

    /// <summary>
    /// Returns a compiled stage that the caller must delete; on failure the stage is deleted here
    /// before the exception leaves.
    /// </summary>
    static uint CompileStage(GL gl, string name, ShaderType type, string source)
    {
        uint s = gl.CreateShader(type);
        gl.ShaderSource(s, source);
        gl.CompileShader(s);
        gl.GetShader(s, ShaderParameterName.CompileStatus, out int ok);
        if (ok == 0)
        {
            string log = gl.GetShaderInfoLog(s);
            gl.DeleteShader(s);
            throw new InvalidOperationException($"shader '{name}' ({(type == ShaderType.VertexShader ? "vertex" : "fragment")}) does not compile: {log.Trim()}");
        }
        return s;
    }
}
