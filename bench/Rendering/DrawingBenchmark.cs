/*
 * Measures the cost of drawing one frame, with or without a real window. Setup opens the window if
 * asked, gives the runtime a matching render device, builds the scene and runs warm-up frames.
 * After that the benchmark and the warm-up share RunFrame, which reshapes the strip mesh and then
 * lets the runtime draw. The strip and the frame counter are the state carried from frame to
 * frame, so Setup must have run before Frame, and Cleanup ends the run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using TapeToss.App.Windowed;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;

namespace TapeToss.Bench.Rendering;

/// <summary>
/// One drawn frame of a busy scene: 200 lit meshes on a floor (each leaving a contact shadow), one 3 × 40-quad
/// strip whose vertices, normals and tangents are rewritten every frame, and 40 text widgets over rounded
/// images. With <see cref="Window"/> on, the frame draws through raylib into a real window (run under xvfb-run for Mesa's
/// software renderer); off, the same frame runs against a device that draws nothing, to
/// show the engine's own share of time and allocation.
/// </summary>
[MemoryDiagnoser]
public class DrawingBenchmark
{
    /// <summary>
    /// Null when Window is false; that null selects the null device in Setup and skips the begin
    /// and end calls in RunFrame.
    /// </summary>
    private RaylibWindow? window;
    private Runtime runtime = null!;
    private Mesh strip = null!;
    private int frame;

    [Params(true, false)]
    public bool Window { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (Window)
        {
            window = RaylibWindow.Open(540, 960, "Tape Toss bench", vsync: false);
        }
        runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = Engine.Content.ContentDatabase.FindRoot(),
            ConsoleLog = false,
            Seed = 1,
            ScreenWidth = 540,
            ScreenHeight = 960,
        });
        IRenderDevice device = window is null ? new NullRenderDevice() : window.Device;
        // The scene renderer and the render system must get the same device, since mesh buffers
        // made by one device mean nothing to another.
        runtime.Renderer = new SceneRenderer(device);
        runtime.GetSystem<RenderSystem>().Device = device;
        BuildScene();
        // Sixty frames run before measuring, so that first-use work such as creating mesh buffers
        // stays out of the results.
        for (int i = 0; i < 60; i++)
        {
            RunFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The runtime goes first, while the window that owns its device is still open.
        runtime.Dispose();
        window?.Dispose();
    }

    [Benchmark]
    public void Frame() => RunFrame();

    private void RunFrame()
    {
        frame++;
        // The strip changes before the runtime draws, so this frame shows the new shape. The wave
        // moves on 0.02 radians a frame.
        RewriteStrip(frame * 0.02f);
        window?.BeginFrame();
        runtime.Frame(1f / 60f);
        window?.EndFrame();
    }

    private void BuildScene()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 6f, -9f);
        cam.Transform.EulerAngles = new Vector3(32f, 0, 0);
        cam.AddComponent<Camera>().fieldOfView = 60f;
        var light = new SceneObject("Light");
        light.Transform.EulerAngles = new Vector3(35f, -25f, 0);
        light.AddComponent<Light>();

        Material[] mats =
        [
            new() { color = new Color(0.56f, 0.72f, 0.94f), gloss = 0.3f },
            new() { color = new Color(0.96f, 0.65f, 0.73f), gloss = 0.3f },
            new() { color = new Color(0.66f, 0.9f, 0.81f), gloss = 0.3f },
            new() { color = new Color(1f, 0.35f, 0.21f), gloss = 0.5f },
        ];
        Shape("Floor", PrimitiveType.Plane, new Material { color = new Color(0.96f, 0.9f, 0.82f) }, new Vector3(0, 0, 4), new Vector3(2, 1, 2)).castShadows = false;
        PrimitiveType[] kinds = [PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule];
        // Fills rows of 20, the last one short by one: i = 45 gives x = 5, z = 2, so a sphere at
        // (-4.5, 0.25, 2.4). As 20 is a multiple of 4, a column holds a single kind and material.
        for (int i = 0; i < 199; i++)
        {
            int x = i % 20, z = i / 20;
            Shape("Prop", kinds[i % 4], mats[i % 4], new Vector3(-9.5f + x, 0.25f, z * 1.2f), new Vector3(0.4f));
        }

        strip = new Mesh("TapeMesh") { Dynamic = true };
        // Forty quads lengthwise need 41 rows of 4 vertices, 164 in all.
        var v = new Vector3[4 * 41];
        var uv = new Vector2[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            // The remainder and the row are whole numbers before the float division, so u runs
            // from 0 to 1 across and v grows by 1 every three rows.
            uv[i] = new Vector2(i % 4 / 3f, i / 4 / 3f);
        }
        strip.SetVertices(v);
        strip.SetUV(uv);
        var t = new int[6 * 3 * 40];
        int k = 0;
        for (int y = 0; y < 40; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                // The quad's lowest vertex index; the next row starts 4 later. For x = 1, y = 2 it
                // is 9, giving triangles 9, 10, 13 and 13, 10, 14.
                int a = y * 4 + x;
                t[k++] = a; t[k++] = a + 1; t[k++] = a + 4;
                t[k++] = a + 4; t[k++] = a + 1; t[k++] = a + 5;
            }
        }
        strip.SetTriangles(t);
        // The vertices are still all zero here; this gives the strip a real shape, normals and
        // bounds before it is first drawn.
        RewriteStrip(0f);
        MeshRenderer tape = Shape("Tape", PrimitiveType.Quad, new Material { color = new Color(1f, 0.85f, 0.3f), doubleSided = true, gloss = 0.6f }, new Vector3(0, 2f, 0), Vector3.One);
        // Replaces the quad that Shape assigned, so the per-frame rewriting touches this mesh and
        // not the primitive.
        tape.Holder!.SharedMesh = strip;

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject("Label " + i);
            o.Transform.SetParent(canvas.Transform);
            UIRect r = o.AddComponent<UIRect>();
            // Lays the labels out in 4 columns and 10 rows from the top: i = 5 lands at (0.375,
            // 0.85).
            r.anchorMin = r.anchorMax = new Vector2(i % 4 * 0.25f + 0.125f, 1f - (i / 4 + 0.5f) * 0.1f);
            r.sizeDelta = new Vector2(250, 80);
            o.AddComponent<Image>().type = ImageType.Rounded;
            Text text = o.AddComponent<Text>();
            text.Value = "Level " + (i + 1);
            text.fontSize = 44f;
            text.color = new Color(0.2f, 0.25f, 0.4f);
        }
    }

    private void RewriteStrip(float time)
    {
        Span<Vector3> v = strip.EditVertices();
        for (int i = 0; i < v.Length; i++)
        {
            int x = i % 4, y = i / 4;
            v[i] = new Vector3(x * 0.1f - 0.15f, y * 0.1f, MathF.Sin(time + y * 0.3f) * 0.2f);
        }
        // These are derived from the positions, so they must follow the loop; otherwise lighting
        // and bounds would belong to the previous frame's shape.
        strip.RecalculateNormals();
        strip.RecalculateTangents();
        strip.RecalculateBounds();
    }

    private static MeshRenderer Shape(string name, PrimitiveType type, Material mat, Vector3 pos, Vector3 scale)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshHolder>().SharedMesh = Primitives.Get(type);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = mat;
        return r;
    }
}
