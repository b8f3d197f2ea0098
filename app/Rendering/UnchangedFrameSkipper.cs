using System.Numerics;
using TapeToss.Engine.Rendering;
using EColor = TapeToss.Engine.Core.Color;
using ETexture = TapeToss.Engine.Rendering.Texture;
using Mesh = TapeToss.Engine.Rendering.Mesh;

namespace TapeToss.App.Rendering;

/// <summary>
/// Stands between the scene renderer and the raylib device and keeps a frame from being drawn when it would show
/// exactly what the window already shows. Every call of a frame is recorded with everything the device reads to draw
/// it: matrices, colours, the camera and lighting, the buffers, meshes, textures, atlases and targets by reference
/// together with their content versions (a mesh's <see cref="Mesh.Version"/>, a buffer set's upload count, a texture's
/// and an atlas's version), and the material fields the device uses. At the end of the frame the record is compared
/// with the last drawn frame's: when it is the same, call for call and value for value, nothing is drawn and
/// <see cref="Drew"/> is false (the host then skips the swap: X keeps the window's contents). Otherwise the frame is
/// started and the record played to the device. So whatever changes what is drawn changes the record: moving objects,
/// materials, UI colours, text, particles, cloth, the camera, hover tints, the window's size; nothing needs to remember
/// to say so. What the record cannot see is said through <see cref="Invalidate"/>: the window was exposed, or
/// something is drawn over the frame outside the scene renderer (the stats overlay, the haptic glow).
/// </summary>
/// <remarks>
/// Recording copies the calls into two arrays that swap roles each drawn frame, grown to the largest frame seen, so
/// steady state allocates nothing. Editor gizmos are drawn every frame (their lines are not compared).
/// </remarks>
internal sealed class UnchangedFrameSkipper : IRenderDevice
{
    private readonly RaylibDevice device;
    private readonly Action beginDrawing;
    private Command[] current = new Command[256], shown = new Command[256];
    private int count, shownCount = -1;
    private bool invalid = true, recording;

    /// <summary>
    /// Wraps <paramref name="device"/>; <paramref name="beginDrawing"/> starts the window's frame (raylib's
    /// BeginDrawing), called only for frames that are drawn.
    /// </summary>
    public UnchangedFrameSkipper(RaylibDevice device, Action beginDrawing)
    {
        this.device = device;
        this.beginDrawing = beginDrawing;
    }

    /// <summary>When false every frame is drawn (a screenshot run, or skipping turned off).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether the last frame was drawn (and the window's frame begun); false when it was skipped.</summary>
    public bool Drew { get; private set; }

    /// <summary>Frames drawn and skipped since the start.</summary>
    public long DrawnFrames { get; private set; }

    /// <inheritdoc cref="DrawnFrames"/>
    public long SkippedFrames { get; private set; }

    /// <summary>
    /// Asked at the end of every frame: true when something is drawn over the frame outside the scene renderer and
    /// the frame must be drawn whatever its record holds.
    /// </summary>
    public Func<bool>? MustDraw { get; set; }

    /// <summary>Called by the host at the start of each frame, before the runtime draws it.</summary>
    public void NewFrame() => Drew = false;

    /// <summary>Makes the next frame draw whatever it records: the window's contents were lost or drawn over.</summary>
    public void Invalidate() => invalid = true;

    /// <inheritdoc />
    public int LiveMeshBuffers => device.LiveMeshBuffers;

    /// <inheritdoc />
    public IMeshBuffers CreateMeshBuffers(Mesh mesh) => device.CreateMeshBuffers(mesh);

    /// <inheritdoc />
    public void ReleaseTarget(RenderTarget target)
    {
        // Freeing a picture draws nothing; the next frame that shows the view records a new one.
        device.ReleaseTarget(target);
        invalid = true;
    }

    /// <inheritdoc />
    public void BeginFrame(int width, int height)
    {
        count = 0;
        recording = true;
        Drew = false;
        Add(new Command { Op = Op.BeginFrame, I0 = width, I1 = height });
    }

    /// <inheritdoc />
    public void BeginCamera(in CameraDraw camera, in LightingInfo lighting) => Add(new Command { Op = Op.BeginCamera, Camera = camera, Light = lighting });

    /// <inheritdoc />
    public void DrawMesh(IMeshBuffers mesh, int subMesh, in Matrix4x4 model, Material material)
    {
        var c = new Command
        {
            Op = Op.DrawMesh, I0 = subMesh, I1 = mesh is RaylibMeshBuffers b ? b.Uploads : 0, A = mesh, B = material, Model = model,
            Color = material.color, C = material.texture, I2 = material.texture?.Version ?? 0,
            I3 = (int)material.shader | (material.doubleSided ? 256 : 0) | (material.transparent ? 512 : 0),
            F0 = material.gloss, F1 = material.GetFloat(Material.ShowAmount, 1f),
        };
        Add(c);
    }

    /// <inheritdoc />
    public void DrawContactShadow(Vector3 center, float radius, float strength) =>
        Add(new Command { Op = Op.Shadow, V = center, F0 = radius, F1 = strength });

    /// <inheritdoc />
    public void EndCamera() => Add(new Command { Op = Op.EndCamera });

    /// <inheritdoc />
    public void BeginOverlay() => Add(new Command { Op = Op.BeginOverlay });

    /// <inheritdoc />
    public void DrawUIMesh(Mesh mesh, in Matrix3x2 localToScreen, ETexture? texture) =>
        Add(new Command { Op = Op.UIMesh, A = mesh, I1 = mesh.Version, Screen = localToScreen, C = texture, I2 = texture?.Version ?? 0 });

    /// <inheritdoc />
    public void DrawTextMesh(Mesh mesh, in Matrix3x2 localToScreen, IGlyphAtlas atlas)
    {
        // The atlas may gain glyphs as it is drawn: bring its pixels up to date before reading its version.
        atlas.UpdatePixels();
        Add(new Command { Op = Op.TextMesh, A = mesh, I1 = mesh.Version, Screen = localToScreen, C = atlas, I2 = atlas.Version });
    }

    /// <inheritdoc />
    public void DrawGizmos(Gizmos gizmos, in CameraDraw camera)
    {
        invalid = true;
        Add(new Command { Op = Op.Gizmos, A = gizmos, Camera = camera });
    }

    /// <inheritdoc />
    public void DrawOverlayText(string text, Vector2 position, float size, EColor color) =>
        Add(new Command { Op = Op.OverlayText, A = text, V = new Vector3(position, size), Color = color });

    /// <inheritdoc />
    public void BeginTarget(RenderTarget target, EColor clear) =>
        Add(new Command { Op = Op.BeginTarget, A = target, I1 = target.Width, I2 = target.Height, Color = clear });

    /// <inheritdoc />
    public void EndTarget() => Add(new Command { Op = Op.EndTarget });

    /// <inheritdoc />
    public void DrawUITarget(Mesh mesh, in Matrix3x2 localToScreen, RenderTarget target) =>
        Add(new Command { Op = Op.UITarget, A = mesh, I1 = mesh.Version, Screen = localToScreen, C = target, I2 = target.Width, I3 = target.Height });

    /// <inheritdoc />
    public void EndFrame()
    {
        if (!recording)
        {
            return;
        }
        Add(new Command { Op = Op.EndFrame });
        recording = false;
        if (Enabled && !invalid && MustDraw?.Invoke() != true && SameAsShown())
        {
            SkippedFrames++;
            return;
        }
        invalid = false;
        beginDrawing();
        Replay();
        Drew = true;
        DrawnFrames++;
        (shown, current) = (current, shown);
        shownCount = count;
        // The references of the frame before are not kept alive by the spare array.
        Array.Clear(current, 0, count);
    }

    /// <summary>True when this frame's record equals the last drawn one's, call for call.</summary>
    private bool SameAsShown()
    {
        if (count != shownCount)
        {
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            if (!current[i].Same(in shown[i]))
            {
                return false;
            }
        }
        return true;
    }

    private void Add(in Command c)
    {
        if (!recording)
        {
            // A call outside a frame (none are expected) is drawn at once, and the next frame is drawn in full.
            invalid = true;
            return;
        }
        if (count == current.Length)
        {
            Array.Resize(ref current, count * 2);
            Array.Resize(ref shown, count * 2);
        }
        current[count++] = c;
    }

    private void Replay()
    {
        for (int i = 0; i < count; i++)
        {
            ref Command c = ref current[i];
            switch (c.Op)
            {
                case Op.BeginFrame: device.BeginFrame(c.I0, c.I1); break;
                case Op.BeginCamera: device.BeginCamera(c.Camera, c.Light); break;
                case Op.DrawMesh: device.DrawMesh((IMeshBuffers)c.A!, c.I0, c.Model, (Material)c.B!); break;
                case Op.Shadow: device.DrawContactShadow(c.V, c.F0, c.F1); break;
                case Op.EndCamera: device.EndCamera(); break;
                case Op.BeginOverlay: device.BeginOverlay(); break;
                case Op.UIMesh: device.DrawUIMesh((Mesh)c.A!, c.Screen, (ETexture?)c.C); break;
                case Op.TextMesh: device.DrawTextMesh((Mesh)c.A!, c.Screen, (IGlyphAtlas)c.C!); break;
                case Op.Gizmos: device.DrawGizmos((Gizmos)c.A!, c.Camera); break;
                case Op.OverlayText: device.DrawOverlayText((string)c.A!, new Vector2(c.V.X, c.V.Y), c.V.Z, c.Color); break;
                case Op.BeginTarget: device.BeginTarget((RenderTarget)c.A!, c.Color); break;
                case Op.EndTarget: device.EndTarget(); break;
                case Op.UITarget: device.DrawUITarget((Mesh)c.A!, c.Screen, (RenderTarget)c.C!); break;
                case Op.EndFrame: device.EndFrame(); break;
            }
        }
    }

    private enum Op : byte
    {
        BeginFrame, BeginCamera, DrawMesh, Shadow, EndCamera, BeginOverlay, UIMesh, TextMesh, Gizmos, OverlayText,
        BeginTarget, EndTarget, UITarget, EndFrame,
    }

    /// <summary>One recorded call: the fields a call does not use stay at their defaults.</summary>
    private struct Command
    {
        public Op Op;
        public int I0, I1, I2, I3;
        public float F0, F1;
        public Vector3 V;
        public EColor Color;
        public Matrix4x4 Model;
        public Matrix3x2 Screen;
        public CameraDraw Camera;
        public LightingInfo Light;
        public object? A, B, C;

        /// <summary>
        /// Same call with the same values: references by identity (text by content), floats by value (a NaN never
        /// equals itself, so a frame holding one is always drawn).
        /// </summary>
        public readonly bool Same(in Command o) =>
            Op == o.Op && I0 == o.I0 && I1 == o.I1 && I2 == o.I2 && I3 == o.I3
            && F0 == o.F0 && F1 == o.F1 && V == o.V && Color == o.Color
            && Model == o.Model && Screen == o.Screen && Camera == o.Camera && Light == o.Light
            && ReferenceEquals(B, o.B) && ReferenceEquals(C, o.C)
            && (ReferenceEquals(A, o.A) || (A is string s && o.A is string t && string.Equals(s, t, StringComparison.Ordinal)));
    }
}
