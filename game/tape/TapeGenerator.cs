using System.Numerics;
using TapeToss.Engine.Audio;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Events;
using TapeToss.Engine.Haptics;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;
using TapeToss.Game.Audio;
using TapeToss.Game.Skins;
using TapeToss.Game.UI;

namespace TapeToss.Game.Tape;

/// <summary>
/// Turns the player's drag into a thrown strip of tape. While the primary pointer is held it lays the dummy strip, a flat
/// preview in whole rows of square quads, from the point under the press toward the point under the pointer, both at
/// <see cref="tapeGenerationDistanceFromPlayer"/> along their camera rays. On release, a strip of at least
/// <see cref="minimumQuadCountForLaunch"/> rows is copied from <see cref="tapePrefab"/> under the cloth solver, made cloth
/// from the dummy's mesh and thrown away from the camera. The thrown strips are kept first in, first out; beyond
/// <see cref="maxTapeCount"/> the oldest is destroyed.
/// </summary>
/// <remarks>
/// The level run switches the generator on and off by activating its object and may replace <see cref="tapePrefab"/>
/// before the first frame: the template is read at each throw, never kept. A hold that started on the UI (a button, an
/// image that takes the pointer) draws nothing, and a hold that ends unseen (a cancel) launches nothing. While an
/// <see cref="InputBlocker"/> blocks (an open panel) no drag starts, and a drag under way ends without a launch.
/// </remarks>
public sealed class TapeGenerator : Behaviour
{
    /// <summary>What the generator does with the pointer.</summary>
    public enum Status
    {
        /// <summary>Input is ignored; only <see cref="CurrentStatus"/> enters it.</summary>
        Locked = 0,

        /// <summary>Waiting for a press; the dummy strip is hidden.</summary>
        Idle = 1,

        /// <summary>A drag is in progress; the dummy strip follows the pointer.</summary>
        StartedCreating = 2,
    }

    /// <summary>Raised for a strip just before the generator destroys it.</summary>
    public GameEvent<TapeGameplay> OnTapeDestroyed = new();

    /// <summary>Raised for a strip right after its launch.</summary>
    public GameEvent<TapeGameplay> OnTapeThrown = new();

    /// <summary>
    /// Raised with the generator when a release launched nothing because the drag had fewer than
    /// <see cref="minimumQuadCountForLaunch"/> rows; <see cref="DragStart"/> and <see cref="DragEnd"/> still hold that drag.
    /// Nothing else happens for such a release: no sound, no tape spent.
    /// </summary>
    public GameEvent<TapeGenerator> OnReleaseTooShort = new();

    /// <summary>Dummy strip look when the strip may be launched.</summary>
    public Material? validMaterial;

    /// <summary>Dummy strip look when the strip is too short.</summary>
    public Material? invalidMaterial;

    private Status currentStatus = Status.Idle;

    /// <summary>What every strip is copied from; the level run sets the equipped skin's template here.</summary>
    public TapeGameplay? tapePrefab;

    /// <summary>The level's cloth solver; strips are created as children of its object.</summary>
    public ClothSolver? solver;

    /// <summary>Launch impulse per row of the strip.</summary>
    public float forwardForce = 10f;

    /// <summary>Edge of one square quad, world units: the width of a column and the length of a row.</summary>
    public float quadSize = 0.1f;

    /// <summary>Mass of every particle of a strip.</summary>
    public float particleMass = 1f;

    /// <summary>Quads across the strip.</summary>
    public int widthQuadCount = 3;

    /// <summary>Rows a strip needs before it may be launched.</summary>
    public int minimumQuadCountForLaunch = 4;

    /// <summary>Distance along the pointer ray at which strip points are placed.</summary>
    public float tapeGenerationDistanceFromPlayer = 2f;

    private Camera? raycastCamera;
    private Vector3 tapeStartPos;
    private Vector3 tapeEndPos;

    /// <summary>The dummy strip's object: its position, rotation and active state.</summary>
    public SceneObject? dummyTransform;

    /// <summary>Holds the dummy strip's mesh.</summary>
    public MeshHolder? dummyMeshFilter;

    /// <summary>Draws the dummy strip.</summary>
    public MeshRenderer? dummyMeshRenderer;

    private int currentDummyLength;
    private Queue<TapeGameplay> tapeQueue = new();

    /// <summary>Most strips kept at one time.</summary>
    public int maxTapeCount = 20;

    private AudioSource? lastAudioSource;
    private int lastAudioPlay;
    private readonly Mesh dummyMesh = new(TapeMeshName) { Dynamic = true };
    private bool reportedMissing;
    private int thrownCount;

    /// <summary>The name of every strip mesh.</summary>
    public const string TapeMeshName = "TapeMesh";

    /// <summary>
    /// The status. Setting a different value stores it; setting <see cref="Status.Idle"/> also hides the dummy strip.
    /// </summary>
    public Status CurrentStatus
    {
        get => currentStatus;
        set
        {
            if (value == currentStatus)
            {
                return;
            }
            if (value == Status.Idle && dummyTransform is { Exists: true } dummy)
            {
                dummy.SetActive(false);
            }
            currentStatus = value;
        }
    }

    /// <summary>The press point of the latest drag.</summary>
    public Vector3 DragStart => tapeStartPos;

    /// <summary>The pointer point of the latest drag's last drag frame.</summary>
    public Vector3 DragEnd => tapeEndPos;

    /// <summary>Rows of the dummy strip as computed in the latest drag frame.</summary>
    public int CurrentDummyLength => currentDummyLength;

    /// <summary>The thrown strips still kept, oldest first.</summary>
    public int TapeCount => tapeQueue.Count;

    /// <summary>The thrown strips still kept, oldest first.</summary>
    public IReadOnlyCollection<TapeGameplay> Tapes => tapeQueue;

    /// <summary>The camera whose rays place the strip points (the scene's main camera, taken when created).</summary>
    public Camera? RaycastCamera => raycastCamera;

    protected override void OnCreate()
    {
        raycastCamera = Camera.Main;
        tapeQueue = new Queue<TapeGameplay>(Math.Max(1, maxTapeCount + 1));
    }

    protected override void OnUpdate()
    {
        switch (currentStatus)
        {
            case Status.Idle:
                if (Pointer.Held && Pointer.Owner == PointerOwner.Game && CanDraw())
                {
                    Vector3 p = PointerPoint();
                    tapeStartPos = p;
                    dummyTransform!.Transform.Position = p;
                    // A press starts a new drag: nothing of the last one may be launched by a release before the first drag frame.
                    currentDummyLength = 0;
                    tapeEndPos = p;
                    currentStatus = Status.StartedCreating;
                }
                break;
            case Status.StartedCreating:
                // A panel opening over a drag (Esc, say) takes the pointer: the drag ends without a launch.
                if (Pointer.Cancelled || Pointer.Owner != PointerOwner.Game)
                {
                    CurrentStatus = Status.Idle;
                }
                else if (Pointer.Released)
                {
                    bool tooShort = currentDummyLength < minimumQuadCountForLaunch;
                    if (!tooShort && GenerateTapeFromDummy() is { } strip)
                    {
                        tapeQueue.Enqueue(strip);
                        if (tapeQueue.Count > maxTapeCount)
                        {
                            DestroyStrip(tapeQueue.Dequeue());
                        }
                    }
                    CurrentStatus = Status.Idle;
                    if (tooShort)
                    {
                        OnReleaseTooShort.Invoke(this);
                    }
                }
                else
                {
                    tapeEndPos = PointerPoint();
                    UpdateDummy();
                }
                break;
        }
    }

    /// <summary>
    /// Launches a strip from the dummy strip as it stands: a copy of <see cref="tapePrefab"/> under the solver's object at the
    /// dummy's pose, made cloth from a private copy of the dummy's mesh (which also becomes the strip's drawn mesh, so its
    /// texture coordinates stay), every particle free (phase 1) with <see cref="particleMass"/>, thrown with
    /// <see cref="forwardForce"/> × rows away from the camera. Null, with one error for the generator's life, when a designer
    /// reference it needs is missing.
    /// </summary>
    public TapeGameplay? GenerateTapeFromDummy()
    {
        if (!CanDraw() || !CanLaunch())
        {
            return null;
        }
        var dummy = dummyTransform!.Transform;
        // A private copy of the dummy's mesh becomes the strip's drawn mesh and its cloth, so its texture coordinates stay.
        var strip = StripBuilder.Build(tapePrefab!.SceneObject, dummyMesh.Clone(), dummy.Position, dummy.Rotation, solver!.Transform, asCloth: true, particleMass);
        var gameplay = strip.GetComponent<TapeGameplay>();
        var actor = strip.GetComponent<ClothActor>();
        if (gameplay is null || actor is null)
        {
            ReportMissingOnce($"{SceneObject.Path} (TapeGenerator.tapePrefab): the strip template needs a TapeGameplay and a ClothActor on its root; nothing is thrown.");
            SceneObject.Destroy(strip);
            return null;
        }
        strip.SetActive(true);

        Vector3 direction = GetTapeForceDirection();
        if (direction.LengthSquared() > 1e-12f)
        {
            actor.AddImpulse(forwardForce * Vector3.Normalize(direction) * currentDummyLength);
        }
        SoundSystem.Play(SoundNames.Throw);
        gameplay.StripNumber = ++thrownCount;
        if (Report.Enabled)
        {
            Report.Emit(ReportEvents.TapeThrown, ("strip", gameplay.StripNumber), ("rows", currentDummyLength), ("particles", actor.SolverIndices.Length),
                ("template", tapePrefab.SceneObject.Scene?.Path ?? tapePrefab.SceneObject.Name),
                ("skin", SkinManager.I is { Exists: true } skins ? skins.EquippedSkin?.skinId : null));
        }
        OnTapeThrown.Invoke(gameplay);
        return gameplay;
    }

    /// <summary>Destroys every kept strip, oldest first, raising <see cref="OnTapeDestroyed"/> for each; status and dummy stay.</summary>
    public void KillAllTape()
    {
        while (tapeQueue.Count > 0)
        {
            DestroyStrip(tapeQueue.Dequeue());
        }
    }

    /// <summary>
    /// A strip's mesh: <paramref name="xCount"/> × <paramref name="yCount"/> square quads of <paramref name="quadSize"/>, centred
    /// across local x, running from y = 0 along +y, facing +z; texture coordinates (x ÷ w, y ÷ w), so the texture keeps square
    /// proportions and repeats every w rows. Written into <paramref name="into"/> when given (reusing its storage).
    /// </summary>
    public static Mesh GenerateTapeMesh(float quadSize, int xCount, int yCount, Mesh? into = null)
    {
        var mesh = into ?? new Mesh(TapeMeshName);
        mesh.Name = TapeMeshName;
        int n = ClothGrid.VertexCount(xCount, yCount);
        int m = ClothGrid.IndexCount(xCount, yCount);
        var s = Scratch.For(n, m);
        ClothGrid.Create(xCount, yCount, quadSize, s.Positions.AsSpan(0, n), s.Triangles.AsSpan(0, m));
        float w = xCount;
        for (int y = 0; y <= yCount; y++)
        {
            for (int x = 0; x <= xCount; x++)
            {
                int i = (y * (xCount + 1)) + x;
                s.Normals[i] = Vector3.UnitZ;
                s.Tangents[i] = new Vector4(1f, 0f, 0f, 1f);
                s.Uvs[i] = new Vector2(x / w, y / w);
            }
        }
        if (mesh.VertexCount != n)
        {
            mesh.Clear();
        }
        mesh.SetVertices(s.Positions.AsSpan(0, n));
        mesh.SetNormals(s.Normals.AsSpan(0, n));
        mesh.SetTangents(s.Tangents.AsSpan(0, n));
        mesh.SetUV(s.Uvs.AsSpan(0, n));
        mesh.SetTriangles(s.Triangles.AsSpan(0, m));
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        return mesh;
    }

    protected override void Validate(IValidationReport report)
    {
        if (dummyTransform is null)
        {
            report.Problem(nameof(dummyTransform), "no dummy strip object: the generator cannot show or throw a strip");
        }
        if (dummyMeshFilter is null)
        {
            report.Problem(nameof(dummyMeshFilter), "no dummy strip MeshHolder: the generator has no mesh to build the strip from");
        }
        if (dummyMeshRenderer is null)
        {
            report.Problem(nameof(dummyMeshRenderer), "no dummy strip MeshRenderer: the preview cannot be drawn");
        }
        if (tapePrefab is null)
        {
            report.Problem(nameof(tapePrefab), "no strip template: nothing can be thrown");
        }
        // A generator template leaves the solver to the level that instances it.
        if (solver is null && IsInLevel())
        {
            report.Problem(nameof(solver), "no cloth solver: strips have nowhere to go");
        }
        if (!(quadSize > 0f))
        {
            report.Problem(nameof(quadSize), "must be above 0");
        }
        if (!(particleMass > 0f))
        {
            report.Problem(nameof(particleMass), "must be above 0");
        }
        if (widthQuadCount < 1)
        {
            report.Problem(nameof(widthQuadCount), "must be at least 1");
        }
        if (minimumQuadCountForLaunch < 1)
        {
            report.Problem(nameof(minimumQuadCountForLaunch), "must be at least 1: a strip of no rows is no strip");
        }
        if (maxTapeCount < 1)
        {
            report.Problem(nameof(maxTapeCount), "must be at least 1, or every strip is destroyed as soon as it is thrown");
        }
        if (IsInLevel() && !SceneHasCamera())
        {
            report.Problem("raycastCamera", "the scene has no camera: the generator cannot place strip points");
        }
    }

    /// <summary>The direction from the camera toward the middle of the drawn segment (not normalized).</summary>
    private Vector3 GetTapeForceDirection() =>
        ((tapeStartPos + tapeEndPos) * 0.5f) - (raycastCamera is { Exists: true } cam ? cam.Transform.Position : Vector3.Zero);

    private Vector3 PointerPoint()
    {
        var ray = raycastCamera!.ScreenPointToRay(Pointer.Position);
        return ray.Origin + (Vector3.Normalize(ray.Direction) * tapeGenerationDistanceFromPlayer);
    }

    private void UpdateDummy()
    {
        Vector3 d = tapeEndPos - tapeStartPos;
        int rows = (int)MathF.Floor(d.Length() / quadSize);
        if (rows > currentDummyLength && rows >= minimumQuadCountForLaunch)
        {
            HapticFeedback.Play(HapticType.MediumImpact);
            // Stop the previous tick only while its source still plays that tick: the pool may have handed it to another sound.
            if (lastAudioSource is { Exists: true } last && last.PlayGeneration == lastAudioPlay)
            {
                last.Stop();
            }
            lastAudioSource = SoundSystem.Play(SoundNames.Tape);
            lastAudioPlay = lastAudioSource?.PlayGeneration ?? 0;
        }
        currentDummyLength = rows;
        // The mesh has at least one row even when the designer allows launching shorter strips.
        GenerateTapeMesh(quadSize, widthQuadCount, Math.Max(1, Math.Max(minimumQuadCountForLaunch, rows)), dummyMesh);
        dummyMeshFilter!.SharedMesh = dummyMesh;
        var dummy = dummyTransform!;
        dummy.Transform.Position = tapeStartPos;
        bool valid = rows >= minimumQuadCountForLaunch;
        dummy.SetActive(valid);
        dummyMeshRenderer!.SharedMaterial = valid ? validMaterial : invalidMaterial;
        dummy.Transform.Rotation = MathUtil.LookRotation(-raycastCamera!.Transform.Forward, d);
    }

    private void DestroyStrip(TapeGameplay strip)
    {
        if (Report.Enabled)
        {
            Report.Emit(ReportEvents.TapeDestroyed, ("strip", strip.StripNumber));
        }
        OnTapeDestroyed.Invoke(strip);
        if (strip.Exists)
        {
            SceneObject.Destroy(strip.SceneObject);
        }
    }

    // Drawing needs the camera and the dummy strip's parts.
    private bool CanDraw()
    {
        if (raycastCamera is not { Exists: true })
        {
            raycastCamera = Camera.Main;
        }
        if (raycastCamera is { Exists: true } && dummyTransform is { Exists: true } && dummyMeshFilter is { Exists: true } && dummyMeshRenderer is { Exists: true }
            && quadSize > 0f && widthQuadCount >= 1)
        {
            return true;
        }
        if (!reportedMissing)
        {
            ReportMissingOnce($"{SceneObject.Path} (TapeGenerator): {Missing()}; no tape can be drawn or thrown.");
        }
        return false;
    }

    // Throwing needs the strip template and the solver as well.
    private bool CanLaunch()
    {
        if (tapePrefab is { } && tapePrefab.SceneObject is { } && solver is { Exists: true } && particleMass > 0f)
        {
            return true;
        }
        if (!reportedMissing)
        {
            ReportMissingOnce($"{SceneObject.Path} (TapeGenerator): {Missing()}; nothing is thrown.");
        }
        return false;
    }

    private string Missing()
    {
        var parts = new List<string>();
        if (raycastCamera is not { Exists: true })
        {
            parts.Add("no camera in the scene");
        }
        if (dummyTransform is not { Exists: true } || dummyMeshFilter is not { Exists: true } || dummyMeshRenderer is not { Exists: true })
        {
            parts.Add("no dummy strip (dummyTransform, dummyMeshFilter, dummyMeshRenderer)");
        }
        if (tapePrefab is null)
        {
            parts.Add("no strip template (tapePrefab)");
        }
        if (solver is not { Exists: true })
        {
            parts.Add("no cloth solver (solver)");
        }
        if (!(quadSize > 0f) || !(particleMass > 0f) || widthQuadCount < 1)
        {
            parts.Add("quadSize and particleMass must be above 0 and widthQuadCount at least 1");
        }
        return string.Join(", ", parts);
    }

    private void ReportMissingOnce(string message)
    {
        if (reportedMissing)
        {
            return;
        }
        reportedMissing = true;
        Log.Error(message);
    }

    // A component checked inside a template file belongs to no level yet: the level that instances it supplies the scene.
    private bool IsInLevel() => SceneObject.Scene is { } scene && !scene.Path.StartsWith("templates/", StringComparison.Ordinal);

    private bool SceneHasCamera()
    {
        var scene = SceneObject.Scene;
        if (scene is null)
        {
            return true;
        }
        foreach (var root in scene.RootObjects)
        {
            if (root.GetComponentInChildren<Camera>(includeInactive: true) is not null)
            {
                return true;
            }
        }
        return false;
    }

    // Buffers shared by every strip mesh build of a thread (a build runs start to end on one); grown, never shrunk.
    private sealed class Scratch
    {
        [ThreadStatic]
        private static Scratch? shared;

        public Vector3[] Positions = [];
        public Vector3[] Normals = [];
        public Vector4[] Tangents = [];
        public Vector2[] Uvs = [];
        public int[] Triangles = [];

        public static Scratch For(int vertices, int indices)
        {
            var s = shared ??= new Scratch();
            if (s.Positions.Length < vertices)
            {
                int n = Math.Max(vertices, s.Positions.Length * 2);
                s.Positions = new Vector3[n];
                s.Normals = new Vector3[n];
                s.Tangents = new Vector4[n];
                s.Uvs = new Vector2[n];
            }
            if (s.Triangles.Length < indices)
            {
                s.Triangles = new int[Math.Max(indices, s.Triangles.Length * 2)];
            }
            return s;
        }
    }
}
