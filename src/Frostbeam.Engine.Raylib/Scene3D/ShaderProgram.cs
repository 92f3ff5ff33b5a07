/*
 * Turns embedded GLSL files into a linked GPU program and remembers where its uniforms live. Load
 * expands includes through Source, inserts the defines with WithDefines, compiles, and calls the
 * private constructor only when the driver accepted the result, so an instance always starts with
 * a usable shader. The constructor looks up the uniform locations once; callers then pass them to
 * the Set overloads, which write to the GPU at once.
 */
using System.Numerics;
using System.Reflection;
using Raylib_cs;
using Color = Frostbeam.Engine.Core.Color;
using Material = Frostbeam.Engine.Rendering.Material;

namespace Frostbeam.Engine.Raylib.Scene3D;

/// <summary>A compiled shader with the uniform locations the renderer feeds, and a raylib material that carries it.</summary>
internal sealed class ShaderProgram
{
    public readonly string Name;
    public readonly Shader Shader;
    /// <summary>
    /// A writable struct field: change it in place through the field, because a local copy would
    /// not carry the change back.
    /// </summary>
    public Raylib_cs.Material Material;

    /// <summary>The renderer's number for it: draws are sorted by it so one program's draws come together.</summary>
    public int Index;

    /// <summary>
    /// Locations, not values. A uniform that is absent from the program, or that the GLSL compiler
    /// optimised away, has -1 here, and Set ignores it.
    /// </summary>
    public readonly int Color, Emission, ShnColor, ShnRange, ShnIntense, MixValue, MainTexST, NoiseST, Time, Frost, FrostBand, Flash;
    public readonly int LightDir, LightColor, SkyColor, GroundColor, ViewPos;

    /// <summary>
    /// Shader has to be assigned before the first Loc call, since Loc reads that field.
    /// </summary>
    private ShaderProgram(string name, Shader shader)
    {
        Name = name;
        Shader = shader;
        Color = Loc("_Color");
        Emission = Loc("_Emission");
        ShnColor = Loc("_ShnColor");
        ShnRange = Loc("_ShnRange");
        ShnIntense = Loc("_ShnIntense");
        MixValue = Loc("_MixValue");
        MainTexST = Loc("_MainTex_ST");
        NoiseST = Loc("_Noise_ST");
        Time = Loc("time");
        Frost = Loc("_Frost");
        FrostBand = Loc("_FrostBand");
        Flash = Loc("_Flash");
        LightDir = Loc("lightDir");
        LightColor = Loc("lightColor");
        SkyColor = Loc("skyColor");
        GroundColor = Loc("groundColor");
        ViewPos = Loc("viewPos");
        Material = Raylib_cs.Raylib.LoadMaterialDefault();
        Material.Shader = shader;
    }

    private int Loc(string uniform) => Raylib_cs.Raylib.GetShaderLocation(Shader, uniform);

    /// <summary>
    /// Compiles an embedded vertex/fragment pair, the fragment part with <paramref name="defines"/> set;
    /// null (with an error logged) when the driver refuses it.
    /// </summary>
    public static ShaderProgram? Load(string name, string vertexFile, string fragmentFile, params string[] defines)
    {
        // Includes are expanded before the defines go in, so a define also reaches code that came
        // from an included file.
        string vs = Source(vertexFile), fs = WithDefines(Source(fragmentFile), defines);
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(vs, fs);
        // When compiling fails raylib can hand back its built-in default shader, which passes as
        // valid, so the id is compared as well.
        if (!Raylib_cs.Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Debug.LogError($"shader \"{name}\" ({vertexFile}, {fragmentFile}) did not compile; its objects fall back to the plain shader");
            return null;
        }
        return new ShaderProgram(name, shader);
    }

    /// <summary>The source with a <c>#define</c> line for each name right after its <c>#version</c> line.</summary>
    internal static string WithDefines(string source, string[] defines)
    {
        if (defines.Length == 0) return source;
        // GLSL wants #version ahead of other code, so the defines go after it. For "#version
        // 330\nvoid..." the newline is at 12 and line is 13; without a version line it is 0 and
        // the defines come first.
        int line = source.StartsWith("#version", StringComparison.Ordinal) ? source.IndexOf('\n') + 1 : 0;
        var sb = new System.Text.StringBuilder(source.Length + 32 * defines.Length);
        sb.Append(source, 0, line);
        foreach (var d in defines) sb.Append("#define ").Append(d).Append('\n');
        sb.Append(source, line, source.Length - line);
        return sb.ToString();
    }

    /// <summary>Embedded GLSL with <c>#include "file"</c> lines replaced by that file.</summary>
    internal static string Source(string file)
    {
        var asm = typeof(ShaderProgram).Assembly;
        using var stream = asm.GetManifestResourceStream("Frostbeam.Shaders." + file)
            ?? throw new InvalidOperationException($"embedded shader file \"{file}\" is missing from the build");
        using var reader = new StreamReader(stream);
        var sb = new System.Text.StringBuilder();
        string? line;
        while ((line = reader.ReadLine()) is not null)
        {
            var t = line.Trim();
            // The prefix #include " is 10 characters long, so t[10..^1] leaves the bare file name.
            // The call recurses, so included files may include others, and a file named twice is
            // pasted twice.
            if (t.StartsWith("#include \"", StringComparison.Ordinal) && t.EndsWith('"'))
                sb.AppendLine(Source(t[10..^1]));
            else sb.AppendLine(line);
        }
        return sb.ToString();
    }

    public unsafe void Set(int loc, float v)
    {
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);
    }

    public unsafe void Set(int loc, Vector2 v)
    {
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec2);
    }

    public unsafe void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// The type is qualified because the Color field hides the alias of that name inside this
    /// class.
    /// </summary>
    public unsafe void Set(int loc, Engine.Core.Color c)
    {
        if (loc < 0) return;
        var v = new Vector4(c.r, c.g, c.b, c.a);
        Raylib_cs.Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Material holds the same shader id, so neither it nor Set may be used after this.
    /// </summary>
    public void Unload()
    {
        Raylib_cs.Raylib.UnloadShader(Shader);
    }
}
