using System.Numerics;

namespace Engine.Rendering;

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
}

/// <summary>
/// A small particle system: emits <see cref="EmissionRate"/> particles a second (game time) with a
/// start velocity plus a random spread, moves them under <see cref="Gravity"/>, and draws each as a
/// camera-facing square whose size and colour go from start to end over its life.
/// </summary>
public class ParticleEmitter : Renderer
{
    private readonly List<Particle> _particles = [];
    private Random _random = new(1);
    private int _seed = 1;
    private float _owed;

    /// <summary>Particles emitted per second of game time (default 10).</summary>
    public float EmissionRate = 10f;
    /// <summary>Seconds each particle lives (default 1).</summary>
    public float Lifetime = 1f;
    /// <summary>The start velocity in world units per second, before the random spread (default straight up at 1).</summary>
    public Vector3 StartVelocity = new(0, 1, 0);

    /// <summary>Each velocity component gets a uniform random extra in [-spread, spread].</summary>
    public Vector3 VelocitySpread = new(0.5f, 0.5f, 0.5f);

    /// <summary>Acceleration applied to every particle, world units per second squared.</summary>
    public Vector3 Gravity;
    /// <summary>A particle's size when it is born, in world units (default 0.1).</summary>
    public float StartSize = 0.1f;
    /// <summary>A particle's size when it dies (default 0.1).</summary>
    public float EndSize = 0.1f;
    /// <summary>A particle's colour when it is born (default white).</summary>
    public Color StartColor = Color.white;
    /// <summary>A particle's colour when it dies (default transparent white).</summary>
    public Color EndColor = new(1, 1, 1, 0);
    /// <summary>No more particles than this live at once (default 1000).</summary>
    public int MaxParticles = 1000;
    /// <summary>Whether new particles are emitted; live ones go on either way.</summary>
    public bool Playing = true;
    /// <summary>The texture each particle's square shows; nil draws plain squares.</summary>
    public Texture? Texture;

    /// <summary>The random sequence's seed; setting it restarts the sequence.</summary>
    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = new Random(value);
        }
    }

    /// <summary>The number of live particles.</summary>
    public int ParticleCount => _particles.Count;

    /// <summary>The live particles.</summary>
    public IReadOnlyList<Particle> Particles => _particles;

    /// <summary>Removes every particle at once.</summary>
    public void Clear()
    {
        _particles.Clear();
        _owed = 0;
    }

    /// <summary>Emits n particles now (up to <see cref="MaxParticles"/>).</summary>
    public void Emit(int n)
    {
        var origin = Transform.Position;
        for (var i = 0; i < n && _particles.Count < Math.Max(0, MaxParticles); i++)
        {
            var v = StartVelocity + new Vector3(Spread(VelocitySpread.X), Spread(VelocitySpread.Y), Spread(VelocitySpread.Z));
            _particles.Add(new Particle { Position = origin, Velocity = v, Lifetime = Math.Max(1e-3f, Lifetime) });
        }
    }

    private float Spread(float s) => s == 0 ? 0 : (float)(_random.NextDouble() * 2 - 1) * s;

    /// <summary>Advances the particles by dt seconds and emits what the rate owes.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
        if (!Playing || EmissionRate <= 0) return;
        _owed += EmissionRate * dt;
        var n = (int)_owed;
        _owed -= n;
        Emit(n);
    }

    protected internal override void OnFrame() => Simulate(Engine.Time.Clock.Delta);

    protected internal override void Draw(IGraphicsBackend graphics, Camera camera)
    {
        if (_particles.Count == 0) return;
        var rot = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var tex = Texture is { IsDestroyed: false } t ? t : Strips.White;
        foreach (var p in _particles)
        {
            var k = p.Age / p.Lifetime;
            var h = float.Lerp(StartSize, EndSize, k) / 2;
            DrawQuad(graphics, new SpriteDraw
            {
                Texture = tex,
                Source = new Rect(0, 0, tex.Width, tex.Height),
                BottomLeft = p.Position - right * h - up * h,
                BottomRight = p.Position + right * h - up * h,
                TopRight = p.Position + right * h + up * h,
                TopLeft = p.Position - right * h + up * h,
                Tint = Color.Lerp(StartColor, EndColor, k),
                SortingLayer = SortingLayer,
                SortingOrder = SortingOrder,
            });
        }
    }
}
