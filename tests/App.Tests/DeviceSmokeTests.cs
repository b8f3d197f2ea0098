/*
 * Draws a small scene straight through the render device, without a scene graph, and checks that
 * the saved picture is not blank and that the mesh buffers are given back. Each frame nests a
 * camera pass and then an overlay pass inside the device's frame, which itself sits inside the
 * window's frame. The mesh slots live across all frames and are released by hand before the buffer
 * count is checked.
 */
using TapeToss.Engine.Core;
using System.Numerics;
using TapeToss.App.Rendering;
using TapeToss.App.Windowed;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;

namespace TapeToss.App.Tests;

[Collection("Window")]
public class DeviceSmokeTests
{
    private static readonly string OutDir = Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>
    /// Sits at z = -6 and is pitched 25 degrees down, so its line of sight meets the floor near z =
    /// 0.86, among the shapes. The angle is turned into radians for the quaternion.
    /// </summary>
    internal static CameraProjection Camera => new(new Vector3(0, 3.2f, -6f), Quaternion.CreateFromYawPitchRoll(0, 25f * MathF.PI / 180f, 0), 50f, 0.1f, 100f);

    /// <summary>
    /// The cast keeps the aspect ratio fractional: 540 by 960 gives 0.5625, where integer division
    /// would give 0.
    /// </summary>
    internal static CameraDraw DrawOf(CameraProjection c, int w, int h) =>
        new(c.View, c.Projection(w / (float)h), c.Position, Color.Black, new Color(0.55f, 0.78f, 1f), new Color(1f, 0.9f, 0.8f), true, new RectangleInt(0, 0, w, h));

    [WindowFact]
    public void Lit_primitives_with_shadows_text_and_gizmos_draw()
    {
        using RaylibWindow window = RaylibWindow.Open(540, 960, "Tape Toss test");
        RaylibDevice device = window.Device;
        var slots = new MeshBufferSlot[4];
        for (int i = 0; i < slots.Length; i++) slots[i] = new MeshBufferSlot();
        var floor = new Material { color = new Color(0.93f, 0.88f, 0.8f) };
        var red = new Material { color = new Color(1f, 0.45f, 0.4f), gloss = 0.4f };
        var blue = new Material { color = new Color(0.45f, 0.65f, 1f) };
        var glass = new Material { color = new Color(0.4f, 1f, 0.6f, 0.5f), transparent = true, doubleSided = true };
        var label = new TextGenerator();
        label.Generate("Level 1", TextSettings.Default with { FontSize = 90, RectSize = new Vector2(600, 150) });
        var gizmos = new Gizmos();
        string path = Path.Combine(OutDir, "device-smoke.png");
        for (int frame = 0; frame < 3; frame++)
        {
            window.BeginFrame();
            int w = window.Width, h = window.Height;
            device.BeginFrame(w, h);
            CameraDraw cam = DrawOf(Camera, w, h);
            device.BeginCamera(cam, LightingInfo.Default);
            device.DrawMesh(slots[0].Sync(device, Primitives.Get(PrimitiveType.Plane))!, 0, Matrix4x4.CreateScale(0.6f), floor);
            device.DrawContactShadow(new Vector3(-1f, 0f, 0.5f), 0.8f, 0.5f);
            device.DrawContactShadow(new Vector3(1f, 0f, 0f), 0.7f, 0.5f);
            // With row vectors the left matrix applies first, so the cube turns about its own
            // centre and is then moved; swapped, it would swing around the world origin.
            device.DrawMesh(slots[1].Sync(device, Primitives.Get(PrimitiveType.Cube))!, 0, Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(-1f, 0.5f, 0.5f), red);
            device.DrawMesh(slots[2].Sync(device, Primitives.Get(PrimitiveType.Sphere))!, 0, Matrix4x4.CreateTranslation(1f, 0.5f, 0f), blue);
            device.DrawMesh(slots[3].Sync(device, Primitives.Get(PrimitiveType.Capsule))!, 0, Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0f, 0.5f, 2f), glass);
            device.EndCamera();
            device.BeginOverlay();
            // At 540 by 960 both sides are half the reference size, so the scale is 0.5 and the
            // label's origin lands 50 pixels below the top edge, at y = 910 counted from the
            // bottom.
            float scale = CanvasScaling.ScaleFactor(w, h, 1080, 1920, 0f);
            device.DrawTextMesh(label.Mesh, Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(w / 2f, h - 100 * scale), Engine.UI.Font.Default.Atlas);
            gizmos.Clear();
            gizmos.Color = new Color(1f, 0f, 0f);
            // The same translation as the sphere's, so the wire shapes, given around the origin,
            // are drawn around it.
            gizmos.Matrix = Matrix4x4.CreateTranslation(1f, 0.5f, 0f);
            gizmos.DrawWireCube(Vector3.Zero, Vector3.One);
            gizmos.DrawWireSphere(Vector3.Zero, 0.6f);
            device.DrawGizmos(gizmos, cam);
            device.DrawOverlayText("Sphere", new Vector2(10, 10), 28, Color.White);
            device.EndFrame();
            // Only the last frame is saved, after the device has finished drawing and before the
            // window's frame is closed.
            if (frame == 2)
            {
                window.SaveScreenshot(path);
            }
            window.EndFrame();
        }
        foreach (MeshBufferSlot s in slots) s.Release();
        // Holds only after every slot has been released; a buffer left over from any of the three
        // frames would show here.
        Assert.Equal(0, device.LiveMeshBuffers);

        Png png = Png.Load(path);
        Assert.Equal(540, png.Width);
        Assert.Equal(960, png.Height);
        // Rules out a blank or flat picture, but says nothing about where things were drawn.
        Assert.True(png.DistinctColours() >= 64);
    }
}
