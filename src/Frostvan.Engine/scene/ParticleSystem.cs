using System.Numerics;

namespace Frostvan.Platform;

/// <summary>What one particle looks like and how it moves, in its system's own coordinates.</summary>
public struct ParticleDefinition
{
    public string Element;
    public Point2 Position;
    /// <summary>Points per second.</summary>
    public Point2 Velocity;
    public float Lifetime;
    public Colour StartColour;
    public Colour EndColour;
    public float StartRotation;
    public float EndRotation;
    public float StartScale;
    public float EndScale;
}

/// <summary>
/// A fixed pool of particles. Each moves at its velocity and goes from its start to its end colour, scale and
/// rotation over its lifetime. When the pool is full a new particle is dropped. Nothing allocates after
/// construction.
/// </summary>
public class ParticleSystem : Node
{
    private struct Particle
    {
        public AtlasFrame Frame;
        public float X, Y, Vx, Vy, Age, Life;
        public Colour C0, C1;
        public float R0, R1, S0, S1;
    }

    private readonly Particle[] _pool;
    private int _count;
    private string? _lastElement;
    private AtlasFrame? _lastFrame;

    public ParticleSystem(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _pool = new Particle[capacity];
        ListenForUpdate(Step);
    }

    public int Capacity => _pool.Length;
    public int Count => _count;

    /// <summary>Adds one particle; returns false when the pool is full.</summary>
    public bool Emit(in ParticleDefinition def)
    {
        if (_count >= _pool.Length || def.Lifetime <= 0f)
        {
            return false;
        }
        if (!ReferenceEquals(def.Element, _lastElement))
        {
            _lastFrame = Engine.Atlases.Frame(def.Element);
            _lastElement = def.Element;
        }
        _pool[_count++] = new Particle
        {
            Frame = _lastFrame!,
            X = def.Position.X,
            Y = def.Position.Y,
            Vx = def.Velocity.X,
            Vy = def.Velocity.Y,
            Life = def.Lifetime,
            C0 = def.StartColour,
            C1 = def.EndColour,
            R0 = def.StartRotation,
            R1 = def.EndRotation,
            S0 = def.StartScale,
            S1 = def.EndScale,
        };
        return true;
    }

    public void Clear() => _count = 0;

    /// <summary>Advances every particle; run by the frame update signal.</summary>
    public void Step(float dt)
    {
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age + 1e-5f >= p.Life)
            {
                _pool[i] = _pool[--_count];
                continue;
            }
            p.X += p.Vx * dt;
            p.Y += p.Vy * dt;
            i++;
        }
    }

    internal override void DrawSelf(IRenderSink sink, in Matrix3x2 wf, float alpha)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _pool[i];
            float t = p.Age / p.Life;
            float s = p.S0 + (p.S1 - p.S0) * t;
            float r = p.R0 + (p.R1 - p.R0) * t;
            var c = new Colour(p.C0.R + (p.C1.R - p.C0.R) * t, p.C0.G + (p.C1.G - p.C0.G) * t,
                p.C0.B + (p.C1.B - p.C0.B) * t, (p.C0.A + (p.C1.A - p.C0.A) * t) * alpha);
            var m = BuildLocal(p.X, p.Y, s, s, r) * wf;
            var f = p.Frame;
            float w = f.Width, h = f.Height;
            float kx = w / f.PixelWidth, ky = h / f.PixelHeight;
            float ox = -0.5f * w, oy = 0.5f * h;
            sink.Draw(f.Atlas, f.X, f.Y, f.PixelWidth, f.PixelHeight,
                kx * m.M11, kx * m.M12, -ky * m.M21, -ky * m.M22,
                ox * m.M11 + oy * m.M21 + m.M31, ox * m.M12 + oy * m.M22 + m.M32,
                new Colour(c.R * c.A, c.G * c.A, c.B * c.A, c.A));
        }
    }
}
