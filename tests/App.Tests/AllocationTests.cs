/*
 * Fills a window run with a camera, a light, UI labels, props and one editable mesh, then asserts
 * that a hundred further frames allocate no managed memory on the calling thread. Each measured
 * pass edits the mesh before drawing, so the vertex and normal work counts as well as the frame
 * itself.
 */
using System.Numerics;
using Raylib = Raylib_cs.Raylib;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;

namespace TapeToss.App.Tests;

[Collection("Window")]
public class AllocationTests
{
    [WindowFact]
    public void Drawn_frames_of_a_busy_scene_allocate_nothing_on_the_game_thread()
    {
        using var run = new WindowRun(540, 960);
        new SceneObject("Camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 3, -8);
        new SceneObject("Light").AddComponent<Light>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject("Label");
            o.Transform.SetParent(canvas.Transform);
            o.AddComponent<UIRect>().anchoredPosition = new Vector2(0, i * 40 - 800);
            o.AddComponent<Image>().type = ImageType.Rounded;
            o.AddComponent<Text>().Value = "Level " + i;
        }
        // Lays the props out 20 to a row: i = 45 lands at x = -5, z = 2. Every tenth material is
        // transparent, 20 of the 200.
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("Prop");
            o.Transform.Position = new Vector3(i % 20 - 10, 0.3f, i / 20);
            o.Transform.LocalScale = new Vector3(0.4f);
            o.AddComponent<MeshHolder>().SharedMesh = Primitives.Get((PrimitiveType)(i % 4));
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material { transparent = i % 10 == 0 };
        }
        MeshHolder strip = new SceneObject("Strip").AddComponent<MeshHolder>();
        strip.SharedMesh = DrawingTests.StripMesh(40);
        strip.SceneObject.AddComponent<MeshRenderer>();
        // These frames run before the first reading, so one-time allocations such as lazy setup
        // and growing buffers stay out of the measured difference.
        run.Frames(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Span<Vector3> v = strip.SharedMesh!.EditVertices();
            v[0] = new Vector3(0, 0, i * 0.001f);
            strip.SharedMesh.RecalculateNormals();
            strip.SharedMesh.RecalculateTangents();
            Raylib.BeginDrawing();
            run.Runtime.Frame(1f / 60f);
            Raylib.EndDrawing();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
