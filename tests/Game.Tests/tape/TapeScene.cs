using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Rendering;
using TapeToss.Game.Tape;

namespace TapeToss.Game.Tests.Tape;

/// <summary>
/// A small level made in code from the game's own templates: a camera at (0, 1, −3) looking along +Z, the sound system,
/// the cloth solver with its collision handler and the tape generator, on the headless clock with a scripted pointer.
/// </summary>
public sealed class TapeScene : IDisposable
{
    public TapeScene(bool sound = true, Vector3? solverPosition = null, Quaternion? solverRotation = null, bool camera = true, bool report = true)
    {
        World = new GameWorld(report: report);
        if (camera)
        {
            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = new Vector3(0f, 1f, -3f);
            Camera = cam.AddComponent<Camera>();
        }
        if (sound)
        {
            Templates.Instantiate(Templates.Load("sounds/SoundSystem.json"), Vector3.Zero, Quaternion.Identity);
        }
        var solverObject = Templates.Instantiate(Templates.Load("templates/ClothSolver.json"),
            solverPosition ?? Vector3.Zero, solverRotation ?? Quaternion.Identity);
        Solver = solverObject.GetComponent<ClothSolver>()!;
        Handler = solverObject.GetComponent<CustomCollisionHandler>()!;
        var gen = Templates.Instantiate(Templates.Load("templates/TapeGenerator.json"), Vector3.Zero, Quaternion.Identity);
        Generator = gen.GetComponent<TapeGenerator>()!;
        Generator.solver = Solver;
        World.Step();
    }

    public GameWorld World { get; }

    public Camera? Camera { get; }

    public ClothSolver Solver { get; }

    public CustomCollisionHandler Handler { get; }

    public TapeGenerator Generator { get; }

    /// <summary>Where drags start: the middle of the lower third of the screen.</summary>
    public Vector2 Start { get; set; } = new(270f, 300f);

    public List<ReportEvent> Events(string type) => World.Runtime.Report?.Events.Where(e => e.Type == type).ToList() ?? [];

    /// <summary>The generator's pointer point for a screen position.</summary>
    public Vector3 PointerPoint(Vector2 screen)
    {
        if (Generator.RaycastCamera is null)
        {
            return new Vector3(screen / 100f, 0f);   // no camera: any point will do, nothing is drawn
        }
        var ray = Generator.RaycastCamera.ScreenPointToRay(screen);
        return ray.Origin + (Vector3.Normalize(ray.Direction) * Generator.tapeGenerationDistanceFromPlayer);
    }

    /// <summary>The screen point straight above <see cref="Start"/> whose pointer point lies <paramref name="length"/> from the start's.</summary>
    public Vector2 ScreenAt(float length)
    {
        Vector3 p0 = PointerPoint(Start);
        float lo = 0f, hi = 2000f;
        for (int i = 0; i < 60; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Vector3.Distance(PointerPoint(Start + new Vector2(0f, mid)), p0) < length)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return Start + new Vector2(0f, (lo + hi) * 0.5f);
    }

    public void Press()
    {
        World.Pointer.Press(Start);
        World.Step();
    }

    /// <summary>One drag frame with the pointer <paramref name="length"/> world units from the start.</summary>
    public void DragTo(float length)
    {
        World.Pointer.MoveTo(ScreenAt(length));
        World.Step();
    }

    public void Release()
    {
        World.Pointer.Release();
        World.Step();
    }

    /// <summary>Press, one drag frame to <paramref name="length"/>, release: one throw (or none when too short).</summary>
    public TapeGameplay? Throw(float length)
    {
        int before = Events("tapeThrown").Count;
        Press();
        DragTo(length);
        Release();
        return Events("tapeThrown").Count > before ? Generator.Tapes.Last() : null;
    }

    /// <summary>
    /// A strip of <paramref name="rows"/> rows made as a throw makes it (template copy under the solver, cloth from the strip
    /// mesh, free particles of the generator's mass) but placed by hand and at rest, to fall where a test wants it.
    /// </summary>
    public TapeGameplay DropStrip(Vector3 position, Quaternion rotation, int rows = 10)
    {
        var mesh = TapeGenerator.GenerateTapeMesh(Generator.quadSize, Generator.widthQuadCount, rows);
        var strip = StripBuilder.Build(Generator.tapePrefab!.SceneObject, mesh, position, rotation, Solver.Transform, asCloth: true);
        strip.SetActive(true);
        return strip.GetComponent<TapeGameplay>()!;
    }

    /// <summary>An object with a collider of type T (static unless a body is asked for).</summary>
    public T Collider<T>(string name, Vector3 position, Quaternion rotation, Vector3 scale, string tag = "", bool kinematicBody = false)
        where T : TapeToss.Engine.Physics.Collider, new()
    {
        var o = new SceneObject(name) { Tag = tag };
        o.SetActive(false);
        o.Transform.SetPositionAndRotation(position, rotation);
        o.Transform.LocalScale = scale;
        if (kinematicBody)
        {
            o.AddComponent<TapeToss.Engine.Physics.RigidBody>().IsKinematic = true;
        }
        var c = o.AddComponent<T>();
        o.SetActive(true);
        return c;
    }

    public void Dispose() => World.Dispose();
}
