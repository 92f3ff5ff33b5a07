/*
 * Draws one scene in two ways in a hidden window. Setup creates the bodies as engine objects and
 * records each one's mesh, matrix and colour in arrays at the same index; EngineRenderer draws the
 * objects, BareRaylib draws from the arrays. The comparison holds only while both describe the
 * same picture, so a change to a body, the camera or the lighting in Setup has to reach both
 * sides.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Frostbeam.Engine.Raylib.Scene3D;
using Frostbeam.Engine.Raylib.Window;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Frostbeam.Bench;

/// <summary>
/// One drawn frame of 500 lit primitives through the engine's renderer, beside bare raylib drawing the same
/// meshes with the same shader and per-object uniforms in the same window. Needs a display (xvfb-run).
/// The ratio of the two is the renderer's overhead; allocated bytes per frame should be zero.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 30)]
public class RenderBench
{
    private const int Count = 500;
    private static readonly PrimitiveType[] Shapes = { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder };

    private RaylibWindowHost _host = null!;
    private EngineRuntime _rt = null!;
    private ShaderProgram _lit = null!;
    private readonly List<GpuMesh> _gpu = new();
    private GpuMesh[] _meshOf = null!;
    private Matrix4x4[] _transforms = null!;
    private Engine.Core.Color[] _colors = null!;
    private Camera3D _rawCam;
    private Vector3 _camPos;

    [GlobalSetup]
    public void Setup()
    {
        _host = new RaylibWindowHost(new WindowOptions { Hidden = true }) { TargetFrameRate = 0 };
        _host.Open();
        // The reset comes before the first GameObject, because the objects are created without
        // naming a runtime and DrawOnly is later given this one.
        _rt = EngineRuntime.Reset();
        var camGo = new GameObject("cam") { tag = "MainCamera" };
        _camPos = new Vector3(0, 0, -40);
        camGo.transform.position = _camPos;
        camGo.AddComponent<Camera>();

        _meshOf = new GpuMesh[Count];
        _transforms = new Matrix4x4[Count];
        _colors = new Engine.Core.Color[Count];
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("body" + i);
            // Lays out 20 columns by 25 rows, with depth cycling through seven values from 0 to 3.
            // Body 0 lands at (-11.4, -15.6, 0) and body 499 at (11.4, 15.6, 1).
            go.transform.position = new Vector3(i % 20 - 9.5f, i / 20 - 12f, (i % 7) * 0.5f) * new Vector3(1.2f, 1.3f, 1f);
            go.transform.rotation = Quaternion.CreateFromYawPitchRoll(i * 0.1f, i * 0.07f, 0f);
            go.transform.localScale = new Vector3(0.5f);
            var mr = go.AddComponent<MeshRenderer>();
            mr.mesh = Shapes[i % Shapes.Length];
            var c = new Engine.Core.Color((i * 37 % 255) / 255f, (i * 91 % 255) / 255f, (i * 53 % 255) / 255f);
            mr.sharedMaterial = new Engine.Rendering.Material("Lit") { color = c };
            _colors[i] = c;
            // System.Numerics keeps the translation in the last row and raylib in the last column,
            // hence the transpose. It is taken once, which is enough only because the bodies don't
            // move afterwards.
            _transforms[i] = Matrix4x4.Transpose(go.transform.localToWorldMatrix);
            _meshOf[i] = GpuMesh.For(mr.drawnMesh, _gpu);
        }
        _lit = ShaderProgram.Load("Lit", "mesh.vs", "lit.fs") ?? throw new InvalidOperationException("Lit shader did not compile");
        // The light and view uniforms are the same for all bodies and keep their values in the
        // shader program, so they are set once here and not in the drawing loop.
        _lit.Set(_lit.LightDir, SceneRenderer.DefaultLightDirection);
        _lit.Set(_lit.LightColor, new Vector3(0.75f));
        _lit.Set(_lit.SkyColor, SceneRenderer.SkyAmbient);
        _lit.Set(_lit.GroundColor, SceneRenderer.GroundAmbient);
        _lit.Set(_lit.ViewPos, _camPos);
        // This camera mirrors the engine's in z: it sits at 40 and looks towards negative z.
        // BareRaylib mirrors the world to match, so a body at z 3 is drawn at -3, still 43 in
        // front of the camera.
        _rawCam = new Camera3D
        {
            Position = new Vector3(_camPos.X, _camPos.Y, -_camPos.Z),
            Target = new Vector3(_camPos.X, _camPos.Y, -_camPos.Z - 1f),
            Up = Vector3.UnitY,
            FovY = 60f,
            Projection = CameraProjection.Perspective,
        };
        // First frames compile shaders and warm the driver.
        for (int i = 0; i < 5; i++) { EngineRenderer(); BareRaylib(); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Meshes and shader live in the window's graphics context, so they are unloaded before the
        // host is disposed.
        foreach (var g in _gpu) g.Unload();
        _lit.Unload();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareRaylib()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(48, 76, 120, 255));
        RL.BeginMode3D(_rawCam);
        Rlgl.Scalef(1f, 1f, -1f);
        // The negative z scale reverses the triangles' winding, so front faces are culled here (0)
        // to keep the visible sides; back-face culling (1) is restored after the loop.
        Rlgl.SetCullFace(0);
        for (int i = 0; i < Count; i++)
        {
            _lit.Set(_lit.Color, _colors[i]);
            _lit.Set(_lit.Emission, 0f);
            _lit.Set(_lit.ShnColor, Engine.Core.Color.white);
            _lit.Set(_lit.ShnRange, 0f);
            _lit.Set(_lit.ShnIntense, 0f);
            RL.DrawMesh(_meshOf[i].Mesh, _lit.Material, _transforms[i]);
        }
        // Flushes whatever is still batched while the reversed culling applies, before the setting
        // changes back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        RL.EndMode3D();
        RL.EndDrawing();
    }

    [Benchmark]
    public void EngineRenderer() => _host.DrawOnly(_rt);
}
