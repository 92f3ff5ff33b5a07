using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EColor = Frostbeam.Engine.Core.Color;
using Light = Frostbeam.Engine.Rendering.Light;
using Material = Frostbeam.Engine.Rendering.Material;
using Transform = Frostbeam.Engine.Scenes.Transform;

namespace Frostbeam.Engine.Raylib.Scene3D;

/// <summary>
/// Draws the world's renderers through the main camera: opaque meshes first, then everything blended
/// (translucent meshes, beams, trails, particles, sprites) by sorting order and farthest first.
/// The z mirror that turns raylib's right-handed space into the game's convention is applied here and
/// nowhere else: all positions, normals, light and view vectors below are game coordinates.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly ShaderProgram? _emissive, _unlit, _transparent, _bands, _vertexColor, _aurora;
    // Lit by feature: bit 0 the rim shine, bit 1 the frost. Liquid: water, ice, the turn between them.
    private readonly ShaderProgram?[] _lit = new ShaderProgram?[4];
    private readonly ShaderProgram?[] _liquid = new ShaderProgram?[3];
    private readonly Raylib_cs.Texture2D _glowStrip, _glowDot, _softDisc, _white;
    private readonly ShaderProgram?[] _programs;
    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuTexture> _textures = new();

    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _blended = new DrawItem[128];
    private int _opaqueCount, _blendedCount;
    // Cached delegates: sorting with a comparer object would allocate a delegate every frame.
    private static readonly Comparison<DrawItem> s_opaqueOrder = OpaqueOrder;
    private static readonly Comparison<DrawItem> s_blendedOrder = BlendedOrder;

    // Ribbon scratch, reused every frame.
    private Vector3[] _rp = new Vector3[64];
    private float[] _rw = new float[64];
    private float[] _ru = new float[64];
    private EColor[] _rc = new EColor[64];

    private Vector3 _camPos, _camRight, _camUp, _camForward;
    private BlendMode _blend = BlendMode.Alpha;
    private bool _depthWrite = true, _culling = true;
    private bool _disposed;
    private readonly SkyRenderer _sky;

    /// <summary>Light used when the scene has none: from the upper left, in front of the play plane.</summary>
    internal static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.45f, -0.8f, 0.4f));
    internal static readonly Vector3 SkyAmbient = new(0.30f, 0.33f, 0.40f);
    internal static readonly Vector3 GroundAmbient = new(0.22f, 0.20f, 0.20f);

    public int LastDrawCount { get; private set; }

    /// <summary>Seconds of screen shake left; the camera jitters a few centimetres while it runs.</summary>
    public float ShakeLeft { get; set; }
    private uint _shakeSeed = 0x9E3779B9u;

    public SceneRenderer()
    {
        _lit[0] = ShaderProgram.Load("Lit", "lit.vs", "lit.fs");
        _lit[1] = ShaderProgram.Load("Lit+shine", "lit.vs", "lit.fs", "SHINE");
        _lit[2] = ShaderProgram.Load("Lit+frost", "lit.vs", "lit.fs", "FROST");
        _lit[3] = ShaderProgram.Load("Lit+shine+frost", "lit.vs", "lit.fs", "SHINE", "FROST");
        _emissive = ShaderProgram.Load("Emissive", "mesh.vs", "emissive.fs");
        _unlit = ShaderProgram.Load("Unlit", "mesh.vs", "unlit.fs");
        _transparent = ShaderProgram.Load("Transparent", "mesh.vs", "transparent.fs");
        _liquid[0] = ShaderProgram.Load("Liquid water", "mesh.vs", "liquid.fs", "WATER");
        _liquid[1] = ShaderProgram.Load("Liquid ice", "mesh.vs", "liquid.fs", "ICE");
        _liquid[2] = ShaderProgram.Load("Liquid", "mesh.vs", "liquid.fs", "WATER", "ICE");
        _bands = ShaderProgram.Load("ScrollingBands", "batch.vs", "scrolling-bands.fs");
        _vertexColor = ShaderProgram.Load("VertexColor", "batch.vs", "vertex-color.fs");
        _aurora = ShaderProgram.Load("Aurora", "batch.vs", "aurora.fs");
        _programs = new[] { _lit[0], _lit[1], _lit[2], _lit[3], _emissive, _unlit, _transparent, _liquid[0], _liquid[1], _liquid[2], _bands, _vertexColor, _aurora };
        for (int i = 0; i < _programs.Length; i++) if (_programs[i] is { } p) p.Index = i;
        _glowStrip = GlowTextures.Strip();
        _glowDot = GlowTextures.Dot();
        _softDisc = GlowTextures.Disc();
        _white = GlowTextures.White();
        _sky = new SkyRenderer(_vertexColor, _aurora, _glowStrip);
    }

    // ---------------------------------------------------------------- frame

    public void Draw(EngineRuntime runtime, int width, int height)
    {
        var world = RenderWorld.Of(runtime);
        _shaders = world.Shaders;
        var cam = world.MainCamera;
        float realTime = runtime.Time.realtimeSinceStartup;
        var background = cam?.backgroundColor ?? new EColor(0.19f, 0.3f, 0.47f, 1f);
        // Where the sky paints every pixel, only depth needs clearing.
        if (!(SkyRenderer.Covers(background, world.Sky) && DepthClear.Clear())) RL.ClearBackground(ToRl(background));
        _sky.Draw(background, width, height, world.Sky, realTime);
        _blend = BlendMode.Alpha;
        LastDrawCount = 0;
        if (cam is null) return;

        var ct = cam.transform;
        // Both jolts live only in the drawn view; the camera's transform stays where the game put it.
        _camPos = ct.position + ShakeOffset(ct) + world.Shake.OffsetAt(realTime, ct.right, ct.up);
        _camForward = ct.forward;
        _camRight = ct.right;
        _camUp = ct.up;

        _tanHalfV = MathF.Tan(cam.drawnFieldOfView * 0.5f * Mathf.Deg2Rad);
        _tanHalfH = _tanHalfV * (height > 0 ? (float)width / height : 1f);
        PrepareFrameUniforms(world, runtime.Time.time);
        Collect(world);

        var renderCam = new Camera3D
        {
            Position = FlipZ(_camPos),
            Target = FlipZ(_camPos + _camForward),
            Up = FlipZ(_camUp),
            FovY = cam.drawnFieldOfView,
            Projection = CameraProjection.Perspective,
        };
        RL.BeginMode3D(renderCam);
        // The mirror: vertices are given in game space and flipped in z on their way to raylib's view.
        Rlgl.Scalef(1f, 1f, -1f);
        // Mirroring reverses winding, so the faces that face the camera are now the "back" ones.
        Rlgl.SetCullFace(0);
        Rlgl.EnableBackfaceCulling();
        _culling = true;

        if (!_warmed) WarmPrograms();
        DrawOpaque();
        DrawBlended();

        Rlgl.DrawRenderBatchActive();
        SetBlend(BlendMode.Alpha);
        SetDepthWrite(true);
        SetCulling(true);
        Rlgl.SetCullFace(1);
        RL.EndMode3D();
    }

    private Vector3 ShakeOffset(Transform ct)
    {
        if (ShakeLeft <= 0f) return Vector3.Zero;
        float k = 0.06f * Math.Min(1f, ShakeLeft / 0.1f);
        return (ct.right * (Rand() - 0.5f) + ct.up * (Rand() - 0.5f)) * 2f * k;
    }

    private float Rand()
    {
        uint x = _shakeSeed;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _shakeSeed = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private static Vector3 FlipZ(Vector3 v) => new(v.X, v.Y, -v.Z);

    private void PrepareFrameUniforms(RenderWorld world, float time)
    {
        var light = world.MainLight;
        Vector3 dir = DefaultLightDirection;
        Vector3 col = new(1f, 0.97f, 0.92f);
        if (light is not null)
        {
            dir = light.transform.forward;
            col = new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
        }
        var sky = world.Sky;
        Vector3 skyAmbient = sky.ambientSky is { } a ? new Vector3(a.r, a.g, a.b) : SkyAmbient;
        Vector3 groundAmbient = sky.ambientGround is { } g ? new Vector3(g.r, g.g, g.b) : GroundAmbient;
        foreach (var p in _programs)
        {
            if (p is null) continue;
            p.Set(p.LightDir, dir);
            p.Set(p.LightColor, col * 0.75f);
            p.Set(p.SkyColor, skyAmbient);
            p.Set(p.GroundColor, groundAmbient);
            p.Set(p.ViewPos, _camPos);
            p.Set(p.Time, time);
        }
    }


    // ---------------------------------------------------------------- collect and sort

    private void Collect(RenderWorld world)
    {
        _opaqueCount = 0;
        _blendedCount = 0;
        var list = world.RendererList;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.isActiveAndEnabled) continue;
            if (r is MeshRenderer mr && !InView(mr)) continue;
            Vector3 at = AnchorOf(r);
            float depth = Vector3.Dot(at - _camPos, _camForward);
            var item = new DrawItem(r, depth, r.sortingOrder, r.GetInstanceID());
            if (r.QueueIn(_shaders) == RenderQueue.Opaque)
            {
                if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
                item.Program = Pick(r.sharedMaterial)?.Index ?? -1;
                _opaque[_opaqueCount++] = item;
            }
            else
            {
                if (_blendedCount == _blended.Length) Array.Resize(ref _blended, _blended.Length * 2);
                _blended[_blendedCount++] = item;
            }
        }
        _opaque.AsSpan(0, _opaqueCount).Sort(s_opaqueOrder);
        _blended.AsSpan(0, _blendedCount).Sort(s_blendedOrder);
    }

    private float _tanHalfV, _tanHalfH;

    /// <summary>
    /// Whether the mesh's bounding sphere reaches into the view: each of the four sides is tested against the
    /// sphere's distance to that side's plane, so a sphere cut by an edge counts as seen. Off-screen meshes
    /// would still be shaded vertex by vertex and sent to the rasteriser.
    /// </summary>
    private bool InView(MeshRenderer r)
    {
        var mesh = r.drawnMesh;
        var gpu = GpuMesh.For(mesh, _meshes);
        if (!gpu.Valid) return false;
        var m = EngineRuntime.Current.Physics.GetRenderMatrix(r.transform);
        float scale = MathF.Sqrt(Math.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            Math.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
        float radius = gpu.Radius * scale;
        Vector3 d = Vector3.Transform(gpu.Center, m) - _camPos;
        float z = Vector3.Dot(d, _camForward);
        if (z < -radius) return false;
        return Side(Vector3.Dot(d, _camRight), z, _tanHalfH, radius) && Side(Vector3.Dot(d, _camUp), z, _tanHalfV, radius);
    }

    /// <summary>|x| against the side planes x = ±z·tan: the sphere is in when its centre is less than a radius outside.</summary>
    private static bool Side(float x, float z, float tan, float radius) =>
        MathF.Abs(x) - z * tan <= radius * MathF.Sqrt(1f + tan * tan);

    private static Vector3 AnchorOf(Renderer r)
    {
        if (r is LineRenderer lr && lr.positionCount > 0)
            return (lr.WorldPosition(0) + lr.WorldPosition(lr.positionCount - 1)) * 0.5f;
        return r.transform.position;
    }

    /// <summary>
    /// The program that draws a material: by its model, and for lit and liquid ones the variant with only
    /// the features its properties turn on (a lit variant with more features draws the same when one is missing).
    /// </summary>
    private ShaderProgram? Pick(Material? m)
    {
        switch (ShaderKind(m?.shader))
        {
            case ShadingModel.Emissive: return _emissive ?? LitFor(m);
            case ShadingModel.Unlit: return _unlit ?? LitFor(m);
            case ShadingModel.Transparent: return _transparent ?? LitFor(m);
            case ShadingModel.Liquid:
                float mix = Float(m, "_MixValue", 0f);
                return (mix <= 0f ? _liquid[0] : mix >= 1f ? _liquid[1] : null) ?? _liquid[2] ?? LitFor(m);
            default: return LitFor(m);
        }
    }

    private ShaderProgram? LitFor(Material? m)
    {
        int features = (Float(m, "_ShnIntense", 0f) != 0f ? 1 : 0) | (Float(m, "_Frost", 0f) > 0f ? 2 : 0);
        return _lit[features] ?? _lit[features | 1] ?? _lit[features | 2] ?? _lit[3];
    }

    /// <summary>The world's table from shader names to models, taken at the start of each frame.</summary>
    private ShaderTable _shaders = new();

    private ShadingModel ShaderKind(string? shader) => _shaders.Of(shader);

    private bool _warmed;

    /// <summary>
    /// The software rasteriser compiles a program's pixel code at its first draw in each state, which would land
    /// on the frame an object first freezes: so each program draws once, flattened to nothing, in the state
    /// its objects are drawn in, in the first frame.
    /// </summary>
    private void WarmPrograms()
    {
        _warmed = true;
        var cube = RL.GenMeshCube(1f, 1f, 1f);
        var nothing = new Matrix4x4();
        foreach (var p in _programs)
            if (p is not null && p != _bands && p != _vertexColor && p != _aurora && p != _transparent && Array.IndexOf(_liquid, p) < 0)
                RL.DrawMesh(cube, p.Material, nothing);
        Rlgl.DrawRenderBatchActive();
        SetDepthWrite(false);
        SetBlend(BlendMode.Alpha);
        if (_transparent is not null) RL.DrawMesh(cube, _transparent.Material, nothing);
        foreach (var p in _liquid) if (p is not null) RL.DrawMesh(cube, p.Material, nothing);
        Rlgl.DrawRenderBatchActive();
        SetDepthWrite(true);
        RL.UnloadMesh(cube);
    }

    // ---------------------------------------------------------------- opaque

    private void DrawOpaque()
    {
        for (int i = 0; i < _opaqueCount; i++)
        {
            var r = (MeshRenderer)_opaque[i].Renderer;
            DrawMeshRenderer(r);
        }
    }

    private void DrawMeshRenderer(MeshRenderer r)
    {
        var m = r.sharedMaterial;
        var kind = ShaderKind(m?.shader);
        var p = Pick(m);
        if (p is null) return;
        var gpu = GpuMesh.For(r.drawnMesh, _meshes);
        if (!gpu.Valid) return;

        EColor color = m?.color ?? new EColor(0.8f, 0.8f, 0.8f, 1f);
        if (kind == ShadingModel.Liquid && (m is null || !m.HasProperty("_Color"))) color = new EColor(0.2f, 0.55f, 0.85f, 0.72f);
        p.Set(p.Color, color);
        p.Set(p.Emission, Float(m, "_Emission", kind == ShadingModel.Emissive ? 1f : 0f));
        p.Set(p.ShnColor, m is not null && m.Colors.TryGetValue("_ShnColor", out var sc) ? sc : EColor.white);
        p.Set(p.ShnRange, Float(m, "_ShnRange", 0f));
        p.Set(p.ShnIntense, Float(m, "_ShnIntense", 0f));
        p.Set(p.Frost, Float(m, "_Frost", 0f));
        p.Set(p.FrostBand, m?.GetVector("_FrostBand") ?? Vector2.Zero);
        p.Set(p.Flash, Float(m, "_Flash", 0f));
        if (kind == ShadingModel.Liquid)
        {
            p.Set(p.MixValue, Float(m, "_MixValue", 0f));
            p.Set(p.MainTexST, m?.GetTextureScale("_MainTex") ?? Vector2.One);
            p.Set(p.NoiseST, m?.GetTextureScale("_Noise") ?? Vector2.One);
        }
        // raylib matrices are column-major in memory: the transpose of System.Numerics' layout.
        // Interpolating bodies are drawn between their last two physics poses.
        RL.DrawMesh(gpu.Mesh, p.Material, Matrix4x4.Transpose(EngineRuntime.Current.Physics.GetRenderMatrix(r.transform)));
        LastDrawCount++;
    }

    private static float Float(Material? m, string name, float fallback) =>
        m is not null && m.Floats.TryGetValue(name, out var v) ? v : fallback;

    // ---------------------------------------------------------------- blended

    private void DrawBlended()
    {
        SetDepthWrite(false);
        for (int i = 0; i < _blendedCount; i++)
        {
            switch (_blended[i].Renderer)
            {
                case MeshRenderer mr:
                    Rlgl.DrawRenderBatchActive();
                    SetBlend(BlendMode.Alpha);
                    SetCulling(true);
                    DrawMeshRenderer(mr);
                    break;
                case LineRenderer lr: DrawLine(lr); break;
                case TrailRenderer tr: DrawTrail(tr); break;
                case ParticleSystem ps: DrawParticles(ps); break;
                case SpriteRenderer sr: DrawSprite(sr); break;
            }
        }
    }

    private void DrawLine(LineRenderer lr)
    {
        int n = lr.positionCount;
        if (n < 2) return;
        int total = lr.loop ? n + 1 : n;
        EnsureRibbon(total);
        for (int i = 0; i < total; i++)
        {
            int k = i % n;
            float t = total == 1 ? 0f : (float)i / (total - 1);
            _rp[i] = lr.WorldPosition(k);
            _rw[i] = lr.WidthAt(t);
            _rc[i] = lr.ColorAt(t);
        }
        Distances(total);
        var m = lr.sharedMaterial;
        var kind = ShaderKind(m?.shader);
        var tint = m?.color ?? EColor.white;
        SetCulling(false);
        if (kind == ShadingModel.ScrollingBands && _bands is { } bands)
        {
            // Bands scroll with the material's texture scale; the uniforms belong to this draw only.
            Rlgl.DrawRenderBatchActive();
            SetBlend(BlendMode.Alpha);
            RL.BeginShaderMode(bands.Shader);
            bands.Set(bands.Color, tint);
            bands.Set(bands.MainTexST, m!.GetTextureScale("_MainTex"));
            bands.Set(bands.NoiseST, m.GetTextureScale("_Noise"));
            Ribbon(total, 2.2f, EColor.white, _white, uAlongLength: true, tintAlpha: 1f);
            Rlgl.DrawRenderBatchActive();
            RL.EndShaderMode();
            LastDrawCount++;
            return;
        }
        // Glowing beam: a wide soft halo, the coloured body, and a thin white-hot core, all added on.
        SetBlend(BlendMode.Additive);
        Ribbon(total, 3.2f, tint, _glowStrip, uAlongLength: false, tintAlpha: 0.55f);
        Ribbon(total, 1.0f, tint, _glowStrip, uAlongLength: false, tintAlpha: 1f);
        Ribbon(total, 0.3f, EColor.white, _glowStrip, uAlongLength: false, tintAlpha: 1f, forceWhite: true);
        LastDrawCount++;
    }

    private void DrawTrail(TrailRenderer tr)
    {
        int recorded = tr.positionCount;
        int total = recorded + 1; // the live head at the object
        if (total < 2) return;
        EnsureRibbon(total);
        float life = Math.Max(tr.time, 1e-4f);
        // Oldest first from the tail, the object's own position last.
        for (int i = 0; i < recorded; i++)
        {
            float age = Mathf.Clamp01(tr.GetAge(i) / life);
            _rp[i] = tr.GetPosition(i);
            _rw[i] = tr.WidthAt(age);
            _rc[i] = tr.ColorAt(age);
        }
        _rp[recorded] = tr.transform.position;
        _rw[recorded] = tr.WidthAt(0f);
        _rc[recorded] = tr.ColorAt(0f);
        Distances(total);
        var m = tr.sharedMaterial;
        var kind = ShaderKind(m?.shader);
        SetCulling(false);
        SetBlend(kind == ShadingModel.Additive ? BlendMode.Additive : BlendMode.Alpha);
        Ribbon(total, 1f, m?.color ?? EColor.white, _glowStrip, uAlongLength: false, tintAlpha: 1f);
        LastDrawCount++;
    }

    private void EnsureRibbon(int n)
    {
        if (_rp.Length >= n) return;
        int size = Math.Max(n, _rp.Length * 2);
        _rp = new Vector3[size];
        _rw = new float[size];
        _ru = new float[size];
        _rc = new EColor[size];
    }

    private void Distances(int n)
    {
        float sum = 0f;
        _ru[0] = 0f;
        for (int i = 1; i < n; i++) { sum += Vector3.Distance(_rp[i - 1], _rp[i]); _ru[i] = sum; }
        float inv = sum > 0f ? 1f / sum : 0f;
        for (int i = 0; i < n; i++) _ru[i] *= inv;
    }

    /// <summary>
    /// A camera-facing strip through the scratch points; joints are mitred so the width holds through bends.
    /// </summary>
    private void Ribbon(int n, float widthScale, EColor tint, Raylib_cs.Texture2D tex, bool uAlongLength, float tintAlpha, bool forceWhite = false)
    {
        Rlgl.CheckRenderBatchLimit(4 * (n - 1));
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Vector3 prevA = default, prevB = default;
        EColor prevC = default;
        float prevU = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = _rp[i];
            Vector3 dirIn = i > 0 ? SafeNormalize(p - _rp[i - 1]) : Vector3.Zero;
            Vector3 dirOut = i < n - 1 ? SafeNormalize(_rp[i + 1] - p) : Vector3.Zero;
            Vector3 tangent = SafeNormalize(dirIn + dirOut);
            if (tangent == Vector3.Zero) tangent = dirOut != Vector3.Zero ? dirOut : dirIn;
            Vector3 toCam = _camPos - p;
            Vector3 side = Vector3.Cross(tangent, toCam);
            side = side.LengthSquared() < 1e-12f ? _camUp : Vector3.Normalize(side);
            float miter = 1f;
            if (dirIn != Vector3.Zero && dirOut != Vector3.Zero)
                miter = 1f / Math.Max(Vector3.Dot(tangent, dirOut), 0.5f);
            float half = _rw[i] * widthScale * 0.5f * miter;
            Vector3 a = p + side * half, b = p - side * half;
            EColor c = forceWhite ? new EColor(1f, 1f, 1f, _rc[i].a) : _rc[i] * tint;
            c.a *= tintAlpha;
            float u = uAlongLength ? _ru[i] : 0.5f;
            if (i > 0)
            {
                Vert(prevA, prevU, 0f, prevC);
                Vert(prevB, prevU, 1f, prevC);
                Vert(b, u, 1f, c);
                Vert(a, u, 0f, c);
            }
            prevA = a; prevB = b; prevC = c; prevU = u;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector3.Zero;
    }

    private static void Vert(Vector3 p, float u, float v, EColor c)
    {
        Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawParticles(ParticleSystem ps)
    {
        var live = ps.LiveParticles;
        if (live.Length == 0) return;
        var m = ps.sharedMaterial;
        var kind = ShaderKind(m?.shader);
        bool additive = kind == ShadingModel.Additive || kind == ShadingModel.Emissive;
        var tint = m?.color ?? EColor.white;
        SetCulling(false);
        SetBlend(additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.CheckRenderBatchLimit(4 * Math.Min(live.Length, 1024));
        Rlgl.SetTexture((additive ? _glowDot : _softDisc).Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            float h = ps.SizeOf(p) * 0.5f;
            if (h <= 0f) continue;
            var c = ps.ColorOf(p) * tint;
            Vector3 r = _camRight * h, u = _camUp * h;
            Vert(p.position - r + u, 0f, 0f, c);
            Vert(p.position - r - u, 0f, 1f, c);
            Vert(p.position + r - u, 1f, 1f, c);
            Vert(p.position + r + u, 1f, 0f, c);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        LastDrawCount++;
    }

    private void DrawSprite(SpriteRenderer sr)
    {
        var sprite = sr.sprite;
        if (sprite is null) return;
        var tex = GpuTexture.For(sprite.texture, _textures);
        if (!tex.Valid) return;
        var rect = sprite.rect; // x, y, width, height in pixels, from the image's top left
        float w = rect.Z / SpriteRenderer.PixelsPerUnit, h = rect.W / SpriteRenderer.PixelsPerUnit;
        float u0 = rect.X / tex.Texture.Width, u1 = (rect.X + rect.Z) / tex.Texture.Width;
        float v0 = rect.Y / tex.Texture.Height, v1 = (rect.Y + rect.W) / tex.Texture.Height;
        if (sr.flipX) (u0, u1) = (u1, u0);
        if (sr.flipY) (v0, v1) = (v1, v0);
        var t = sr.transform;
        var c = sr.color * (sr.sharedMaterial?.color ?? EColor.white);
        SetCulling(false);
        SetBlend(BlendMode.Alpha);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Vert(t.TransformPoint(new Vector3(-w / 2, h / 2, 0)), u0, v0, c);
        Vert(t.TransformPoint(new Vector3(-w / 2, -h / 2, 0)), u0, v1, c);
        Vert(t.TransformPoint(new Vector3(w / 2, -h / 2, 0)), u1, v1, c);
        Vert(t.TransformPoint(new Vector3(w / 2, h / 2, 0)), u1, v0, c);
        Rlgl.End();
        Rlgl.SetTexture(0);
        LastDrawCount++;
    }

    // ---------------------------------------------------------------- state

    // rlgl changes these without flushing what is already queued, so flush first.
    private void SetBlend(BlendMode mode)
    {
        if (mode == _blend) return;
        Rlgl.DrawRenderBatchActive();
        RL.BeginBlendMode(mode);
        _blend = mode;
    }

    private void SetDepthWrite(bool on)
    {
        if (on == _depthWrite) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        _depthWrite = on;
    }

    private void SetCulling(bool on)
    {
        if (on == _culling) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
        _culling = on;
    }

    internal static Raylib_cs.Color ToRl(EColor c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    private static byte B(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var g in _meshes) g.Unload();
        _meshes.Clear();
        foreach (var t in _textures) t.Unload();
        _textures.Clear();
        foreach (var p in _programs) p?.Unload();
        RL.UnloadTexture(_glowStrip);
        RL.UnloadTexture(_glowDot);
        RL.UnloadTexture(_softDisc);
        RL.UnloadTexture(_white);
    }

    // ---------------------------------------------------------------- helpers

    private struct DrawItem
    {
        public readonly Renderer Renderer;
        public readonly float Depth;
        public readonly int Order;
        public readonly int Id;
        public int Program;

        public DrawItem(Renderer r, float depth, int order, int id)
        {
            Renderer = r; Depth = depth; Order = order; Id = id; Program = 0;
        }
    }

    /// <summary>Opaque: by shader, then nearest first so hidden pixels are rejected early.</summary>
    private static int OpaqueOrder(DrawItem a, DrawItem b)
    {
        int c = a.Program.CompareTo(b.Program);
        if (c != 0) return c;
        c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    }

    /// <summary>Blended: by sorting order, then farthest first; ties keep a stable order.</summary>
    private static int BlendedOrder(DrawItem a, DrawItem b)
    {
        int c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = b.Depth.CompareTo(a.Depth);
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    }
}
