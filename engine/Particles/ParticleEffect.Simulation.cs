/*
 * Advances one effect's particles: those already alive age, fall and move first, then the rate and
 * the bursts add new ones. Live particles fill the front of a fixed array up to count, so removal
 * and emission only shift that boundary. Rate and bursts both emit through Emit, which sizes the
 * storage and stops at capacity before EmitOne writes a slot. cycleTime, emitDebt and burstFired
 * hold the progress of the current cycle, which PlaySelf resets.
 */
using System.Numerics;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Particles;

public sealed partial class ParticleEffect
{
    private void EnsureStorage()
    {
        var capacity = Math.Clamp(maxParticles, 0, 100_000);
        if (particles.Length != capacity)
        {
            // Shrinking drops the particles at the end of the live range and lowers count to
            // match, so count never exceeds the array length.
            var keep = Math.Min(count, capacity);
            var next = new Particle[capacity];
            particles.AsSpan(0, keep).CopyTo(next);
            particles = next;
            count = keep;
        }

        if (burstFired.Length != bursts.Count)
        {
            burstFired = new bool[bursts.Count];
        }

        if (!randomSeeded)
        {
            randomSeeded = true;
            var seed = (uint)GameRandom.Range(1, int.MaxValue);
            // The state must not be zero: xorshift maps zero to itself and would return 0 for
            // every draw.
            random = seed == 0 ? 0x9E3779B9u : seed;
        }
    }

    private void PlaySelf()
    {
        if (emitting)
        {
            return;
        }

        EnsureStorage();
        emitting = true;
        cycleTime = 0f;
        emitDebt = 0f;
        Array.Clear(burstFired);
        // Bursts at time 0 go off here, without waiting for the next step.
        FireBursts();
    }

    private void Age(float dt)
    {
        var down = -MathUtil.WorldUp * (StandardGravity * gravity);
        // Local particles store position and velocity in the emitter's axes, so world down has to
        // be turned into them.
        if (space == SimulationSpace.Local && gravity != 0f)
        {
            down = Transform.InverseTransformDirection(down);
        }

        var i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap and i stays put, so the moved one is still
                // aged in this pass.
                particles[i] = particles[--count];
                continue;
            }

            p.Velocity += down * dt;
            p.Position += p.Velocity * dt;
            Refresh(ref p);
            i++;
        }
    }

    private void Refresh(ref Particle p)
    {
        var u = p.NormalizedAge;
        p.Size = sizeOverLife is null ? p.StartSize : p.StartSize * sizeOverLife.Evaluate(u);
        p.Color = colorOverLife is null ? p.StartColor : p.StartColor * colorOverLife.Evaluate(u);
    }

    private void EmitOverTime(float dt)
    {
        // A duration of zero or less gives one endless cycle: it never wraps, and a non-looping
        // effect emits until stopped.
        var cycle = duration > 0f ? duration : float.PositiveInfinity;
        var remaining = dt;
        // A step can run past the end of a cycle: finish the cycle, then start the next with what is left.
        while (remaining > 0f && emitting)
        {
            var step = MathF.Min(remaining, cycle - cycleTime);
            remaining -= step;
            cycleTime += step;
            // The fraction carries over between steps: at rate 10 and steps of 0.016 s the debt
            // grows by 0.16, so the seventh step reaches 1.12, emits one and keeps 0.12.
            emitDebt += MathF.Max(rate, 0f) * step;
            var n = (int)emitDebt;
            emitDebt -= n;
            Emit(n);
            FireBursts();
            if (cycleTime >= cycle)
            {
                if (!looping)
                {
                    emitting = false;
                    break;
                }

                cycleTime = 0f;
                Array.Clear(burstFired);
                FireBursts();
            }

            // Without progress the loop could not end, for instance when duration was lowered to
            // cycleTime or below while playing.
            if (step <= 0f)
            {
                break;
            }
        }
    }

    private void FireBursts()
    {
        for (var b = 0; b < bursts.Count && b < burstFired.Length; b++)
        {
            // Null entries are skipped, and a burst counts as fired even if a full array cuts it
            // short.
            if (!burstFired[b] && bursts[b] is { } burst && burst.time <= cycleTime)
            {
                burstFired[b] = true;
                Emit(burst.count);
            }
        }
    }

    private void EmitOne()
    {
        Vector3 position;
        Vector3 direction;
        switch (shape)
        {
            case EmitterShape.Sphere:
                direction = RandomUnitVector();
                // The cube root spreads particles evenly through the volume; without it they would
                // crowd the centre. The cone's disc needs a square root for the same reason.
                position = direction * (radius * MathF.Cbrt(Next01()));
                break;
            case EmitterShape.Box:
                position = new Vector3((Next01() - 0.5f) * boxSize.X, (Next01() - 0.5f) * boxSize.Y, (Next01() - 0.5f) * boxSize.Z);
                direction = Vector3.UnitZ;
                break;
            case EmitterShape.Cone:
            {
                var angle = Next01() * 2f * MathF.PI;
                var r = radius * MathF.Sqrt(Next01());
                position = new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0f);
                // Uniform over the spherical cap within the cone's half-angle.
                var cosMax = MathF.Cos(Math.Clamp(coneAngle, 0f, 180f) * MathUtil.Deg2Rad);
                var cos = 1f - (Next01() * (1f - cosMax));
                var sin = MathF.Sqrt(MathF.Max(0f, 1f - (cos * cos)));
                var phi = Next01() * 2f * MathF.PI;
                direction = new Vector3(MathF.Cos(phi) * sin, MathF.Sin(phi) * sin, cos);
                break;
            }

            default:
                position = Vector3.Zero;
                direction = Vector3.UnitZ;
                break;
        }

        var speed = startSpeed * Vary();
        var velocity = direction * speed;
        // World particles are converted once, at emission, so later moves of the emitter leave
        // them alone.
        if (space == SimulationSpace.World)
        {
            position = Transform.TransformPoint(position);
            velocity = Transform.TransformDirection(velocity);
        }

        // There is no bounds check here: Emit's loop guarantees a free slot.
        ref var p = ref particles[count++];
        p.Position = position;
        p.Velocity = velocity;
        p.Age = 0f;
        // With variation 1 the factor can reach 0, so the floor keeps the lifetime positive.
        p.Lifetime = MathF.Max(lifetime * Vary(), 1e-3f);
        p.StartSize = startSize * Vary();
        p.StartColor = startColor;
        Refresh(ref p);
    }

    private float Vary() => 1f + (Math.Clamp(variation, 0f, 1f) * ((Next01() * 2f) - 1f));

    private Vector3 RandomUnitVector()
    {
        var z = (Next01() * 2f) - 1f;
        var phi = Next01() * 2f * MathF.PI;
        var s = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(MathF.Cos(phi) * s, MathF.Sin(phi) * s, z);
    }

    /// <summary>xorshift32 (Marsaglia 2003): cheap, allocation-free and deterministic per effect.</summary>
    private float Next01()
    {
        var x = random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        random = x;
        // The top 24 bits divided by 2^24 fit a float exactly and stay below 1.
        return (x >> 8) * (1f / 16777216f);
    }
}
