/*
 * Advances a system's live particles step by step and turns them into quads for a camera. Simulate
 * scales the frame time for Step, which moves and ages existing particles, emits new ones from the
 * rates and bursts, then refreshes the world bounds. Live particles fill the first particleCount
 * slots of the array in no fixed order, and adding or removing one must also change the shared
 * RenderWorld.LiveParticles, which Spawn checks against the budget. BuildGeometry leaves the
 * particles as they are and orders a separate index list, so drawing does not affect the
 * simulation.
 */
using System.Numerics;

namespace Engine;

// Emission, motion and the quads drawn for each camera.
public sealed partial class ParticleSystem
{
    /// <summary>
    /// Negated view depth per particle, paired by position with sortIndex; both arrays keep the
    /// same length and are reused between draws.
    /// </summary>
    private float[] sortKeys = Array.Empty<float>();
    private int[] sortIndex = Array.Empty<int>();

    void ISimulated.Simulate(float scaledDeltaTime, float unscaledDeltaTime)
    {
        // A negative speed counts as zero, so time never runs backwards.
        float dt = (UseUnscaledTime ? unscaledDeltaTime : scaledDeltaTime) * MathF.Max(0f, SimulationSpeed);
        Step(dt);
    }

    /// <summary>
    /// A stopped system still gets here, so particles left after Stop keep moving until they die;
    /// only a pause freezes them.
    /// </summary>
    private void Step(float dt)
    {
        if (state == PlayState.Paused) return;
        var emitterPos = Transform.Position;
        // On the first step after Play or enabling, the last position is stale; taking the current
        // one keeps a moved object from emitting a trail by distance.
        if (!hasLastPosition)
        {
            lastEmitterPosition = emitterPos;
            hasLastPosition = true;
        }
        // Existing particles move before new ones are born, because Spawn already advances each
        // newborn by its own share of the step.
        if (dt > 0f) Move(dt);
        if (state == PlayState.Playing && emitting) Emission(dt, emitterPos);
        lastEmitterPosition = emitterPos;
        UpdateBounds();
        // Reached only when a non-looping cycle has run out and its last particle is gone; Stop
        // leaves the Playing state, so it does not trigger the stop action.
        if (state == PlayState.Playing && !emitting && particleCount == 0) Finish();
    }

    private void Finish()
    {
        // Leaving Playing first means a later Step cannot run the stop action a second time.
        state = PlayState.Stopped;
        switch (StopAction)
        {
            case ParticleStopAction.Disable:
                SceneObject.SetActive(false);
                break;
            case ParticleStopAction.Destroy:
                SceneObject.Destroy(SceneObject);
                break;
        }
    }

    private void Emission(float dt, Vector3 emitterPos)
    {
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            // The time left over after the delay is still emitted: with 0.01 s to wait and a 0.03
            // s step, delayLeft becomes -0.02 and dt becomes 0.02.
            dt = -delayLeft;
            delayLeft = 0f;
        }
        float duration = MathF.Max(Duration, 0.0001f);
        float t0 = time, t1 = time + dt;
        if (EmissionEnabled)
        {
            // The carries keep fractions of a particle between steps: a rate of 10 with 1/30 s
            // steps adds about 0.33 each time, so roughly every third step emits one.
            rateCarry += MathF.Max(0f, RateOverTime) * dt;
            if (RateOverDistance > 0f) distanceCarry += Vector3.Distance(lastEmitterPosition, emitterPos) * RateOverDistance;
            int n = (int)rateCarry + (int)distanceCarry;
            rateCarry -= (int)rateCarry;
            distanceCarry -= (int)distanceCarry;
            // Spread over the frame: each one starts where the emitter was at its moment and has already moved since.
            for (int k = 0; k < n; k++)
            {
                // With n = 4, f runs 0.25, 0.5, 0.75, 1, and the particles have already moved for
                // 0.75, 0.5, 0.25 and 0 of the step.
                float f = (k + 1f) / n;
                if (!Spawn(Vector3.Lerp(lastEmitterPosition, emitterPos, f), (1f - f) * dt)) break;
            }
            if (t1 < duration) FireBursts(t0, t1, emitterPos);
            else
            {
                // A step across the cycle's end is split in two: from 4.9 s with a 0.2 s step and
                // a 5 s duration, the windows are 4.9 to 5 and, when looping, 0 to 0.1.
                FireBursts(t0, duration, emitterPos);
                if (Looping) FireBursts(0f, t1 - duration, emitterPos);
            }
        }
        if (t1 >= duration)
        {
            // Floor drops all the whole cycles a long step covers: 12 s with a duration of 5 gives
            // 2.
            if (Looping) time = t1 - duration * MathF.Floor(t1 / duration);
            else
            {
                time = duration;
                emitting = false;
            }
        }
        else time = t1;
    }

    /// <summary>
    /// Fires each burst repeat whose moment lies in the window, and gives up on the rest once Spawn
    /// reports a limit.
    /// </summary>
    private void FireBursts(float from, float to, Vector3 emitterPos)
    {
        var bursts = Bursts;
        if (bursts == null) return;
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            for (int j = 0; j < cycles; j++)
            {
                float at = burst.Time + j * burst.Interval;
                // The start is included and the end is not, so a burst on the border of two
                // adjoining windows fires once, and one at time 0 fires in the first step.
                if (at < from || at >= to) continue;
                // The chance is rolled for each repeat, not once for the whole burst.
                if (burst.Probability < 1f && Random.Value > burst.Probability) continue;
                int count = burst.MaxCount > burst.MinCount ? Random.Range(burst.MinCount, burst.MaxCount + 1) : burst.MinCount;
                for (int k = 0; k < count; k++)
                    if (!Spawn(emitterPos, to - at)) return;
            }
        }
    }

    /// <summary>Adds one particle from the shape; false when a limit stops it.</summary>
    private bool Spawn(Vector3 emitterWorldPos, float advance)
    {
        int max = Math.Clamp(MaxParticles, 0, MaxParticlesLimit);
        if (particleCount >= max || RenderWorld.LiveParticles >= RenderQuality.Current.ParticleBudget) return false;
        // Doubles from at least 16 but not past the limit: with a limit of 20, lengths go 16, then
        // 20. The count is below the limit here, so there is room for one more.
        if (particleCount == particles.Length) Array.Resize(ref particles, Math.Min(max, Math.Max(16, particles.Length * 2)));
        // With a fixed seed the order of the random draws below decides the effect, so reordering
        // them changes how it looks.
        var rng = Random;
        ShapePoint(rng, out var localPos, out var dir);
        float speed = StartSpeed.Pick(rng);
        // The slot may hold a dead particle's data, so every field has to be written below.
        ref var p = ref particles[particleCount++];
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            // World particles take the object's scale and rotation once, at birth; local ones
            // ignore emitterWorldPos and get the object's matrix when drawn.
            var t = Transform;
            var rot = t.Rotation;
            p.Position = emitterWorldPos + Vector3.Transform(localPos * t.LossyScale, rot);
            p.Velocity = Vector3.Transform(dir, rot) * speed;
        }
        else
        {
            p.Position = localPos;
            p.Velocity = dir * speed;
        }
        p.StartLifetime = MathF.Max(StartLifetime.Pick(rng), 0.0001f);
        p.RemainingLifetime = p.StartLifetime;
        p.StartSize = StartSize.Pick(rng);
        p.Size = p.StartSize;
        p.StartColor = StartColor.Pick(rng);
        p.Color = p.StartColor;
        p.Rotation = StartRotation.Pick(rng);
        p.AngularVelocity = RotationOverLifetime.Pick(rng);
        // Balanced by the decrements in Move and Clear; a missed one would use up the budget
        // shared by other systems.
        RenderWorld.LiveParticles++;
        if (advance > 0f) Advance(ref p, advance, Acceleration());
        Shade(ref p);
        return true;
    }

    /// <summary>
    /// Picks a start point and unit direction in the object's own space, with +Z as forward.
    /// </summary>
    private void ShapePoint(RandomStream rng, out Vector3 pos, out Vector3 dir)
    {
        float r = MathF.Max(0f, ShapeRadius);
        switch (Shape)
        {
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
            {
                dir = rng.OnUnitSphere();
                if (Shape == ParticleShapeType.Hemisphere && dir.Z < 0f) dir.Z = -dir.Z;
                // The cube root spreads points evenly through the volume: a value of 0.125 gives
                // half the radius, which encloses an eighth of the sphere.
                pos = dir * (ShapeFromShell ? r : r * MathF.Cbrt(rng.Value));
                return;
            }
            case ParticleShapeType.Cone:
            {
                float angle = Math.Clamp(ShapeAngle, 0f, 90f) * GameMath.Deg2Rad;
                float phi = rng.Range(0f, MathF.PI * 2f);
                // The square root spreads points evenly over the disc: 0.25 gives half the radius,
                // which encloses a quarter of the area.
                float along = ShapeFromShell ? 1f : MathF.Sqrt(rng.Value);
                float c = MathF.Cos(phi), s = MathF.Sin(phi);
                pos = new Vector3(c * along * r, s * along * r, 0f);
                // The spread grows from the axis to the full angle at the rim; a point cone spreads at random.
                float a = r > 0f ? angle * along : angle * MathF.Sqrt(rng.Value);
                // Tilts +Z by a towards the point's own side of the disc; at 25 degrees, a point
                // halfway out leans 12.5.
                dir = new Vector3(MathF.Sin(a) * c, MathF.Sin(a) * s, MathF.Cos(a));
                return;
            }
            case ParticleShapeType.Box:
            {
                var half = ShapeBoxSize * 0.5f;
                pos = new Vector3(rng.Range(-half.X, half.X), rng.Range(-half.Y, half.Y), rng.Range(-half.Z, half.Z));
                dir = Vector3.UnitZ;
                return;
            }
            case ParticleShapeType.Circle:
            {
                float phi = rng.Range(0f, MathF.PI * 2f);
                dir = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
                pos = dir * (ShapeFromShell ? r : r * MathF.Sqrt(rng.Value));
                return;
            }
            default:
                pos = Vector3.Zero;
                dir = Vector3.UnitZ;
                return;
        }
    }

    private Vector3 Acceleration()
    {
        var g = Gravity * GravityModifier;
        // Gravity is a world vector and must be turned into local space; VelocityOverLifetime is
        // already in simulation space.
        if (SimulationSpace == ParticleSimulationSpace.Local && g != Vector3.Zero) g = Transform.InverseTransformDirection(g);
        return g + VelocityOverLifetime;
    }

    private void Advance(ref Particle p, float dt, Vector3 accel)
    {
        // Velocity changes before position, so the move uses the new speed.
        p.Velocity += accel * dt;
        // Drag 0.5 over 0.1 s keeps 0.95 of the velocity; the floor at zero stops a large drag or
        // step from reversing it.
        if (Drag > 0f) p.Velocity *= MathF.Max(0f, 1f - Drag * dt);
        p.Position += p.Velocity * dt;
        p.Rotation += p.AngularVelocity * dt;
    }

    /// <summary>
    /// Works from the start values each time, so the multipliers do not build up from step to step.
    /// </summary>
    private void Shade(ref Particle p)
    {
        float age = p.NormalizedAge;
        p.Size = SizeOverLifetime != null ? p.StartSize * SizeOverLifetime.Evaluate(age) : p.StartSize;
        p.Color = ColorOverLifetime != null ? p.StartColor * ColorOverLifetime.Evaluate(age) : p.StartColor;
    }

    private void Move(float dt)
    {
        var accel = Acceleration();
        for (int i = 0; i < particleCount; i++)
        {
            ref var p = ref particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
            {
                // Fills the gap with the last live particle, which keeps the array packed without
                // shifting; i steps back so the moved particle is handled too.
                particles[i] = particles[--particleCount];
                RenderWorld.LiveParticles--;
                i--;
                continue;
            }
            Advance(ref p, dt, accel);
            Shade(ref p);
        }
    }

    private void UpdateBounds()
    {
        var t = Transform;
        if (particleCount == 0)
        {
            bounds = new Bounds(t.Position, Vector3.Zero);
            return;
        }
        bool local = SimulationSpace == ParticleSimulationSpace.Local;
        var m = t.LocalToWorldMatrix;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        float size = 0f;
        for (int i = 0; i < particleCount; i++)
        {
            var p = local ? Vector3.Transform(particles[i].Position, m) : particles[i].Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            size = MathF.Max(size, MathF.Abs(particles[i].Size));
        }
        // A square quad's corner lies about 0.71 sizes from its centre, so a full size of padding
        // covers it at any rotation.
        float pad = size * MathF.Max(1f, RenderMode == ParticleRenderMode.StretchedBillboard ? LengthScale : 1f);
        bounds = Bounds.FromMinMax(min - new Vector3(pad), max + new Vector3(pad));
    }

    internal override bool HasGeometry => particleCount > 0;

    /// <summary>
    /// Returns the box from the latest Step, already in world space.
    /// </summary>
    internal override Bounds ComputeBounds() => bounds;

    internal override void BuildGeometry(in CameraView view, DynamicGeometry g)
    {
        int n = particleCount;
        if (n == 0 || !g.Reserve(n * 4, n * 6)) return;
        bool local = SimulationSpace == ParticleSimulationSpace.Local;
        var m = Transform.LocalToWorldMatrix;
        if (sortKeys.Length < n)
        {
            // Sized to the whole particle array rather than n, so a growing count does not
            // reallocate on each draw.
            sortKeys = new float[particles.Length];
            sortIndex = new int[particles.Length];
        }
        for (int i = 0; i < n; i++)
        {
            var wp = local ? Vector3.Transform(particles[i].Position, m) : particles[i].Position;
            // Negated so that an ascending sort puts the farthest first: depths 2 and 9 become -2
            // and -9, and -9 leads.
            sortKeys[i] = -Vector3.Dot(wp - view.Position, view.Forward);
            sortIndex[i] = i;
        }
        // Blended particles are drawn far to near; added ones look the same in any order.
        if (EffectiveMaterial(0).RenderMode == Engine.RenderMode.Transparent) Array.Sort(sortKeys, sortIndex, 0, n);
        for (int k = 0; k < n; k++)
        {
            ref var p = ref particles[sortIndex[k]];
            var pos = local ? Vector3.Transform(p.Position, m) : p.Position;
            // Turns and scales the velocity without adding the object's position.
            var vel = local ? Vector3.TransformNormal(p.Velocity, m) : p.Velocity;
            Quad(view, g, pos, vel, p.Size * 0.5f, p.Rotation * GameMath.Deg2Rad, p.Color);
        }
    }

    private void Quad(in CameraView view, DynamicGeometry g, Vector3 pos, Vector3 vel, float half, float rotation, Color32 color)
    {
        Vector3 right, up;
        switch (RenderMode)
        {
            case ParticleRenderMode.StretchedBillboard:
            {
                float speed = vel.Length();
                // A particle almost at rest has no usable direction, so it stretches along the
                // camera's up.
                var axis = speed > 1e-5f ? vel / speed : view.Up;
                var side = Vector3.Cross(axis, view.ToEye(pos)).Normalized();
                // The cross product vanishes when the particle flies straight along the line to
                // the eye; the camera's right keeps the quad from collapsing.
                if (side == Vector3.Zero) side = view.Right;
                // Size 1, LengthScale 2, speed 4 and VelocityScale 0.1 give a length of 2.4, so up
                // is 1.2 long.
                float len = half * 2f * LengthScale + speed * VelocityScale;
                right = side * half;
                up = axis * (len * 0.5f);
                break;
            }
            case ParticleRenderMode.HorizontalBillboard:
                Rotate(Vector3.UnitX, Vector3.UnitZ, rotation, half, out right, out up);
                break;
            case ParticleRenderMode.VerticalBillboard:
            {
                var r = Vector3.Cross(Vector3.UnitY, -view.ToEye(pos)).Normalized();
                // Viewed from straight above or below, the cross product is zero and gives no
                // sideways direction.
                if (r == Vector3.Zero) r = view.Right;
                right = r * half;
                up = Vector3.UnitY * half;
                break;
            }
            default:
                Rotate(view.Right, view.Up, rotation, half, out right, out up);
                break;
        }
        // Taken before the vertices are added, so it is the index of this quad's first corner.
        int i = g.VertexCount;
        g.AddVertex(pos - right - up, new Vector2(0f, 0f), color);
        g.AddVertex(pos - right + up, new Vector2(0f, 1f), color);
        g.AddVertex(pos + right + up, new Vector2(1f, 1f), color);
        g.AddVertex(pos + right - up, new Vector2(1f, 0f), color);
        g.AddQuad(i, i + 1, i + 2, i + 3);
    }

    /// <summary>
    /// Turns both axes by the same angle in their own plane, so they stay perpendicular, then
    /// scales them to half the size.
    /// </summary>
    private static void Rotate(Vector3 r, Vector3 u, float angle, float half, out Vector3 right, out Vector3 up)
    {
        if (angle == 0f)
        {
            right = r * half;
            up = u * half;
            return;
        }
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        right = (r * c + u * s) * half;
        up = (u * c - r * s) * half;
    }
}
