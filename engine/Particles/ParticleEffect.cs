using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Curves;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.Timing;

namespace TapeToss.Engine.Particles;

/// <summary>A particle emitter: emits at a rate and in bursts, moves particles under gravity, colours and sizes them over
/// their life, and hands the live ones to the renderer, which draws them as camera-facing quads.</summary>
/// <remarks>
/// <para>Steps in its per-frame call by the scaled frame time. Emission runs in cycles of <see cref="duration"/> seconds
/// (repeated while <see cref="looping"/>). <see cref="Play"/> and <see cref="Stop"/> act on the effects below it too;
/// stopping ends emission and lets live particles finish their life.</para>
/// <para>The particle array is sized once to <see cref="maxParticles"/>; stepping allocates nothing.</para>
/// <para>Drawing goes through the ordinary mesh pipeline: once a main camera exists, the effect makes a child object
/// "NAME (particles)" holding an unlit, transparent quad mesh (<see cref="QuadMesh"/>) that it rebuilds after every
/// frame's late calls, far to near. Headless runs without a camera make no such object.</para>
/// </remarks>
public sealed partial class ParticleEffect : Behaviour
{
    /// <summary>Starts emitting when first activated.</summary>
    public bool playOnAwake = true;

    /// <summary>Starts a new emission cycle at the end of each one; otherwise emission stops after one cycle.</summary>
    public bool looping = true;

    /// <summary>Length of one emission cycle, seconds.</summary>
    public float duration = 5f;

    /// <summary>Particles per second while emitting.</summary>
    public float rate = 10f;

    /// <summary>Particles emitted at once at given times of each cycle.</summary>
    public List<ParticleBurst> bursts = [];

    /// <summary>Seconds each particle lives.</summary>
    public float lifetime = 1f;

    /// <summary>Fraction (0..1) by which lifetime, speed and size vary at random between particles.</summary>
    public float variation;

    /// <summary>Speed at emission, units per second.</summary>
    public float startSpeed = 2f;

    /// <summary>Size at emission, world units across.</summary>
    public float startSize = 0.2f;

    /// <summary>Colour at emission.</summary>
    public Color startColor = Color.White;

    /// <summary>Multiplies the colour over each particle's life (0 = emitted, 1 = expired); none keeps the start colour.</summary>
    public Gradient? colorOverLife;

    /// <summary>Multiplies the size over each particle's life (time 0..1); none keeps the start size.</summary>
    public Curve? sizeOverLife;

    /// <summary>Multiple of the standard gravity (9.81 units per second², downwards in the world) acting on particles.</summary>
    public float gravity;

    /// <summary>World: particles stay where they were emitted. Local: they move with the emitter.</summary>
    public SimulationSpace space = SimulationSpace.World;

    /// <summary>Where particles start and which way they fly.</summary>
    public EmitterShape shape = EmitterShape.Cone;

    /// <summary>Radius of the cone's base disc or of the sphere.</summary>
    public float radius;

    /// <summary>Half-angle of the cone, degrees.</summary>
    public float coneAngle = 25f;

    /// <summary>Size of the box shape.</summary>
    public Vector3 boxSize = Vector3.One;

    /// <summary>The particle texture (content: a PNG path); none draws a soft round dot.</summary>
    public Texture? texture;

    /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
    public int maxParticles = 256;

    private const float StandardGravity = 9.81f;

    private Particle[] particles = [];
    private int count;
    private bool emitting;
    private float cycleTime;
    private float emitDebt;
    private bool[] burstFired = [];
    private uint random = 0x9E3779B9u;
    private bool randomSeeded;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>The number of live particles.</summary>
    public int ParticleCount => count;

    /// <summary>True while new particles are being emitted.</summary>
    public bool IsEmitting => emitting;

    /// <summary>True while emitting or while particles are alive.</summary>
    public bool IsAlive => emitting || count > 0;

    /// <summary>Maps particle positions to the world: identity in world space, the emitter's transform in local space.</summary>
    public Matrix4x4 ParticleToWorld => space == SimulationSpace.Local ? Transform.LocalToWorld : Matrix4x4.Identity;

    /// <summary>A particle's position in the world.</summary>
    public Vector3 WorldPosition(in Particle particle) =>
        space == SimulationSpace.Local ? Transform.TransformPoint(particle.Position) : particle.Position;

    /// <summary>Starts emitting (a new cycle) here and, with <paramref name="withChildren"/>, in every effect below this object.
    /// An effect already emitting goes on as it is.</summary>
    public void Play(bool withChildren = true)
    {
        if (Report.Enabled)
        {
            Report.Emit(ReportEvents.Particles, ("object", SceneObject.Path), ("action", "play"));
        }

        if (!withChildren)
        {
            PlaySelf();
            return;
        }

        var list = Scratch();
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        foreach (var e in list)
        {
            e.PlaySelf();
        }

        list.Clear();
    }

    /// <summary>Stops emitting here and, with <paramref name="withChildren"/>, below; live particles finish their life.</summary>
    public void Stop(bool withChildren = true)
    {
        if (Report.Enabled)
        {
            Report.Emit(ReportEvents.Particles, ("object", SceneObject.Path), ("action", "stop"));
        }

        if (!withChildren)
        {
            emitting = false;
            return;
        }

        var list = Scratch();
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        foreach (var e in list)
        {
            e.emitting = false;
        }

        list.Clear();
    }

    /// <summary>Removes every live particle here and, with <paramref name="withChildren"/>, below.</summary>
    public void Clear(bool withChildren = true)
    {
        if (!withChildren)
        {
            count = 0;
            return;
        }

        var list = Scratch();
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        foreach (var e in list)
        {
            e.count = 0;
        }

        list.Clear();
    }

    /// <summary>Emits <paramref name="n"/> particles now (on top of rate and bursts).</summary>
    public void Emit(int n)
    {
        EnsureStorage();
        for (var i = 0; i < n && count < particles.Length; i++)
        {
            EmitOne();
        }
    }

    /// <summary>Moves the simulation on by <paramref name="dt"/> seconds (the per-frame call does this by the frame time).</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }

        EnsureStorage();
        Age(dt);
        if (emitting)
        {
            EmitOverTime(dt);
        }
    }

    /// <summary>Sizes the particle storage and starts the effect when <c>playOnAwake</c> is set.</summary>
    protected internal override void OnCreate()
    {
        EnsureStorage();
        if (playOnAwake)
        {
            PlaySelf();
        }
    }

    /// <summary>Joins the runtime's enabled particle effects, the list the renderer draws.</summary>
    protected internal override void OnEnable() => SceneObject.Runtime?.GetSystem<ParticleEffects>().Add(this);

    /// <summary>Leaves the runtime's enabled particle effects: it is no longer drawn.</summary>
    protected internal override void OnDisable() => SceneObject.Runtime?.GetSystem<ParticleEffects>().Remove(this);

    /// <summary>Ages, moves and emits particles over the frame's scaled delta time.</summary>
    protected internal override void OnUpdate() => Simulate(Time.DeltaTime);

    [ThreadStatic]
    private static List<ParticleEffect>? scratch;

    private static List<ParticleEffect> Scratch()
    {
        var list = scratch ??= [];
        list.Clear();
        return list;
    }
}
