using System.Numerics;

namespace Halcyrion.Testing.Particles;

/// <summary>
/// A single-threaded copy of the simulation shaders' maths: the spawn, meta, velocity and position
/// passes over texel arrays laid out like the state textures (texel x, y at y × width + x). Random
/// numbers come from the same hash of the particle's id and the clock as the shaders', so a run
/// with the same uploads reproduces the GPU's textures. With <see cref="Half"/> every pass rounds
/// its output to 16-bit floats as this machine's half-precision render textures do.
/// </summary>
internal sealed class ParticleSimulationReference
{
    private const float Pi = 3.14159265f;
    private readonly Vector4[] _metaNext;
    private readonly Vector4[] _velocityNext;
    private readonly Vector4[] _positionNext;

    public ParticleSimulationReference(int width, int height, float[] randomValues)
    {
        Width = width;
        Height = height;
        Random = randomValues;
        Spawn = new bool[width * height];
        Meta = new Vector4[width * height];
        Velocity = new Vector4[width * height];
        Position = new Vector4[width * height];
        _metaNext = new Vector4[width * height];
        _velocityNext = new Vector4[width * height];
        _positionNext = new Vector4[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The random texture: one value per texel.</summary>
    public float[] Random { get; }

    public bool Half { get; init; }

    public bool[] Spawn { get; }

    /// <summary>(lifetime, start size, start rotation, random of this life).</summary>
    public Vector4[] Meta { get; }

    /// <summary>(velocity, age).</summary>
    public Vector4[] Velocity { get; }

    /// <summary>(position, the texel's random value).</summary>
    public Vector4[] Position { get; }

    public SimulationUniforms Uniforms { get; } = new();

    /// <summary>The reset passes: everything dead, positions at the origin carrying the random texture.</summary>
    public void Reset()
    {
        Array.Clear(Meta);
        Array.Clear(Velocity);
        for (var i = 0; i < Position.Length; i++)
        {
            Position[i] = Round(new Vector4(0f, 0f, 0f, Random[i]));
        }
    }

    /// <summary>One frame of a playing system: the spawn pass, then meta, velocity and position.</summary>
    public void Step(float startId, float endId, float time, float deltaTime)
    {
        var u = Uniforms;
        u.CustomTime = time;
        u.CustomDeltaTime = deltaTime;
        SpawnPass(MathF.Floor(startId), MathF.Floor(endId));
        for (var i = 0; i < Meta.Length; i++)
        {
            _metaNext[i] = Round(MetaPass(i));
        }

        _metaNext.CopyTo(Meta, 0);
        for (var i = 0; i < Velocity.Length; i++)
        {
            _velocityNext[i] = Round(VelocityPass(i));
        }

        _velocityNext.CopyTo(Velocity, 0);
        for (var i = 0; i < Position.Length; i++)
        {
            _positionNext[i] = Round(PositionPass(i));
        }

        _positionNext.CopyTo(Position, 0);
    }

    public static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7feb352du;
        x ^= x >> 15;
        x *= 0x846ca68bu;
        x ^= x >> 16;
        return x;
    }

    public static uint Key(uint id, float time) => Hash((id * 0x9E3779B9u) + Hash(BitConverter.SingleToUInt32Bits(time)));

    public static float Rand(uint key, uint stream) => (Hash(key + (stream * 0x68E31DA4u)) >> 8) * (1f / 16777216f);

    private uint Id(int texel) => Uniforms.Trails ? (uint)(texel / Width) : (uint)texel;

    private void SpawnPass(float start, float end)
    {
        var capacity = Uniforms.Trails ? Height : Width * Height;
        for (var i = 0; i < Spawn.Length; i++)
        {
            float id = Id(i);
            Spawn[i] = (id >= start && id < end) || (id + capacity >= start && id + capacity < end);
        }
    }

    private Vector4 MetaPass(int i)
    {
        if (!Spawn[i])
        {
            return Meta[i];
        }

        var u = Uniforms;
        // The meta pass has no trails mode: its key is the texel's, also for trails.
        var key = Key((uint)i, u.CustomTime);
        var lifetime = Mix(u.StartLifeTimeSpeed.X, u.StartLifeTimeSpeed.Y, Rand(key, 0));
        var size = Mix(u.StartSizeRot.X, u.StartSizeRot.Y, Rand(key, 2));
        var rotation = Mix(u.StartSizeRot.Z, u.StartSizeRot.W, Rand(key, 3));
        return new Vector4(lifetime, size, rotation, Rand(key, 9));
    }

    private Vector4 VelocityPass(int i)
    {
        var u = Uniforms;
        var meta = Meta[LifeTexel(i)];
        var state = Velocity[i];
        var p = Position[i].AsVector3();
        if (Spawn[i])
        {
            var key = Key(Id(i), u.CustomTime);
            var (_, direction) = EmitterSample(i, key);
            var speed = Mix(u.StartLifeTimeSpeed.Z, u.StartLifeTimeSpeed.W, Rand(key, 1));
            return new Vector4((direction * speed) + u.EmitterVelocity.AsVector3(), 0f);
        }

        if (state.W >= meta.X)
        {
            return state;
        }

        var dt = u.CustomDeltaTime;
        var v = state.AsVector3();
        if (u.Trails && i % Width != 0)
        {
            var target = Position[i - FollowColumns()].AsVector3();
            return new Vector4((target - p) * u.FollowSpeed, state.W + dt);
        }

        var a = u.ForceOverLifetime.AsVector3();
        a.Y -= u.Gravity * 9.81f;
        if (u.Attractors)
        {
            for (var k = 0; k < 4; k++)
            {
                var d = u.Attractor[k].AsVector3() - p;
                var dist2 = Vector3.Dot(d, d);
                var len = MathF.Sqrt(dist2);
                if (len > 1e-5f)
                {
                    a += d / len * (u.Strength[k] / (1f + (u.Attractor[k].W * dist2)));
                }
            }
        }

        if (u.CircularForce)
        {
            a += Vector3.Cross(u.CircularForceOverLifetime.AsVector3(), p - u.CircularForceCenter.AsVector3());
        }

        v += a * dt;
        v *= MathF.Max(0f, 1f - (u.AirResistance * dt));
        if (u.LimitVelocity)
        {
            var speed = v.Length();
            if (speed > u.MaxVelocity)
            {
                v *= u.MaxVelocity / speed;
            }
        }

        return new Vector4(v, state.W + dt);
    }

    private Vector4 PositionPass(int i)
    {
        var u = Uniforms;
        var position = Position[i];
        if (Spawn[i])
        {
            var (local, _) = EmitterSample(i, Key(Id(i), u.CustomTime));
            var placed = u.LocalSim ? local : u.EmitterPosition.AsVector3() + Vector3.TransformNormal(local, u.EmitterMatrix);
            return new Vector4(placed, position.W);
        }

        var state = Velocity[i];
        if (state.W > Meta[LifeTexel(i)].X)
        {
            return position;
        }

        var p = position.AsVector3();
        if (u.Trails && i % Width != 0)
        {
            var target = Position[i - FollowColumns()].AsVector3();
            return new Vector4(Vector3.Lerp(p, target, Math.Clamp(u.FollowSpeed * u.CustomDeltaTime, 0f, 1f)), position.W);
        }

        return new Vector4(p + (state.AsVector3() * u.CustomDeltaTime), position.W);
    }

    /// <summary>The texel whose meta tells whether texel <paramref name="i"/> lives: a trail's head for its segments.</summary>
    private int LifeTexel(int i) => Uniforms.Trails ? i - (i % Width) : i;

    private int FollowColumns() => Math.Max(1, (int)((Uniforms.FollowSegment * Width) + 0.5f));

    /// <summary>Where a new particle starts in the emitter's space, and its direction in world space.</summary>
    private (Vector3 Position, Vector3 Direction) EmitterSample(int texel, uint key)
    {
        var u = Uniforms;
        var e = u.EmitterParam;
        float r4 = Rand(key, 4), r5 = Rand(key, 5), r6 = Rand(key, 6);
        Vector3 position, direction;
        switch (u.Shape)
        {
            case "CONE":
            {
                var angle = 2f * Pi * r4;
                var radial = u.EmitFromShell ? 1f : MathF.Sqrt(r5);
                var ring = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * radial;
                var bottom = ring * e.X;
                var top = (ring * e.W) + new Vector3(0f, 0f, e.Z);
                direction = SafeNormalize(top - bottom);
                position = u.EmitFromBase ? bottom : Vector3.Lerp(bottom, top, r6);
                break;
            }

            default:
                position = Vector3.Zero;
                direction = UnitSphere(r4, r5);
                break;
        }

        if (!u.LocalSim)
        {
            direction = SafeNormalize(Vector3.TransformNormal(direction, u.EmitterMatrix));
        }

        return (position, direction);
    }

    private static Vector3 UnitSphere(float a, float b)
    {
        var z = (2f * a) - 1f;
        var phi = 2f * Pi * b;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-6f ? v / len : Vector3.UnitZ;
    }

    private static float Mix(float a, float b, float t) => a + ((b - a) * t);

    private Vector4 Round(Vector4 v) => Half ? new Vector4(ToHalf(v.X), ToHalf(v.Y), ToHalf(v.Z), ToHalf(v.W)) : v;

    // Mesa's software rasteriser writes half floats rounded toward zero, not to nearest; over 30
    // steps of feedback the difference would outgrow the comparison's tolerance.
    private static float ToHalf(float v)
    {
        var h = (System.Half)v;
        if (MathF.Abs((float)h) > MathF.Abs(v) && !System.Half.IsInfinity(h))
        {
            h = BitConverter.UInt16BitsToHalf((ushort)(BitConverter.HalfToUInt16Bits(h) - 1));
        }

        return (float)h;
    }
}
