/*
 * Checks that a render device which throws during drawing cannot stop the game or leave a frame or
 * camera pass open. The test puts a FaultyDevice behind the scene renderer, builds a small scene
 * with a mesh, a selected gizmo and a UI image, and steps the world 100 times while one kind of
 * draw fails. It then compares the device's begin and end counts, the runtime's count of failed
 * frames and the captured log. Finally it switches the fault off and expects drawing to resume.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;

namespace TapeToss.Engine.Tests.Rendering;

public sealed class DrawingFaultTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>A device that counts its begins and ends and throws from one kind of draw while told to.</summary>
    private sealed class FaultyDevice(string failing) : IRenderDevice
    {
        /// <summary>
        /// Mesh buffers come from a working fake, so the draw named by failing is the one place
        /// where this device throws.
        /// </summary>
        private readonly FakeDevice inner = new();

        public bool Failing { get; set; } = true;
        public int Frames, FramesEnded, Cameras, CamerasEnded, Overlays, Drawn;

        /// <summary>
        /// Throws before counting, so Drawn holds successful draws only. Begins and ends don't pass
        /// through here and are counted even while draws fail.
        /// </summary>
        private void Maybe(string what)
        {
            if (Failing && what == failing)
            {
                throw new InvalidOperationException($"{what} broke");
            }
            Drawn++;
        }

        public int LiveMeshBuffers => inner.LiveMeshBuffers;
        public IMeshBuffers CreateMeshBuffers(Mesh mesh) => inner.CreateMeshBuffers(mesh);
        public void BeginFrame(int width, int height) => Frames++;
        public void BeginCamera(in CameraDraw camera, in LightingInfo lighting) => Cameras++;
        public void DrawMesh(IMeshBuffers mesh, int subMesh, in Matrix4x4 model, Material material) => Maybe("mesh");
        public void DrawContactShadow(Vector3 center, float radius, float strength) => Maybe("shadow");
        public void EndCamera() => CamerasEnded++;
        public void BeginOverlay() => Overlays++;
        public void DrawUIMesh(Mesh mesh, in Matrix3x2 localToScreen, Texture? texture) => Maybe("ui");
        public void DrawTextMesh(Mesh mesh, in Matrix3x2 localToScreen, IGlyphAtlas atlas) => Maybe("text");
        public void DrawGizmos(Gizmos gizmos, in CameraDraw camera) => Maybe("gizmos");
        public void DrawOverlayText(string text, Vector2 position, float size, Color color) => Maybe("label");
        public void EndFrame() => FramesEnded++;
    }

    [Theory]
    [InlineData("mesh")]
    [InlineData("ui")]
    [InlineData("gizmos")]
    [InlineData("label")]
    public void A_draw_that_throws_every_frame_still_ends_every_begin_is_logged_once_and_play_goes_on(string failing)
    {
        var device = new FaultyDevice(failing);
        world.Runtime.Renderer = new SceneRenderer(device);
        // Gizmos must be on and the cube selected further down, or OnDrawGizmosSelected would have
        // no reason to run and the "gizmos" case nothing to break.
        world.Runtime.GetSystem<RenderSystem>().GizmosEnabled = true;
        new SceneObject("Camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 1, -10);
        var cube = new SceneObject("Cube");
        cube.AddComponent<MeshHolder>().SharedMesh = Primitives.Get(PrimitiveType.Cube);
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "cube" };
        cube.AddComponent<BoxColliderStandIn>();
        world.Runtime.GetSystem<RenderSystem>().Selected = cube;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>();
        var image = new SceneObject("Image");
        image.Transform.SetParent(canvas.Transform);
        image.AddComponent<UIRect>();
        image.AddComponent<Image>();

        world.Step(100);

        Assert.Equal(100, device.Frames);
        // An exception that skipped EndFrame would leave this count behind Frames; the same holds
        // for cameras on the next line.
        Assert.Equal(device.Frames, device.FramesEnded);
        Assert.Equal(device.Cameras, device.CamerasEnded);
        // Each of the 100 frames counts as failed, while the log below gets one error in total, so
        // a lasting fault doesn't flood it.
        Assert.Equal(100, world.Runtime.DrawingFailedFrames);
        var error = Assert.Single(world.LogCapture.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains($"{failing} broke", error.Message, StringComparison.Ordinal);

        device.Failing = false;
        // Draws of the other kinds may have succeeded before, so recovery is judged by growth from
        // this value and not by a count above zero.
        var drawn = device.Drawn;
        world.Step(1);
        Assert.True(device.Drawn > drawn, "drawing did not come back");
        // Still 100: the good frame adds nothing, and the count isn't reset either.
        Assert.Equal(100, world.Runtime.DrawingFailedFrames);
    }

    /// <summary>Gives the selected cube a gizmo to draw.</summary>
    private sealed class BoxColliderStandIn : Behaviour
    {
        protected internal override void OnDrawGizmosSelected(Gizmos gizmos) => gizmos.DrawWireCube(Vector3.Zero, Vector3.One);
    }
}
