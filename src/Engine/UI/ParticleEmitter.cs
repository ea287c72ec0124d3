/*
 * Simulates and draws short-lived particles launched from the centre of a widget. Burst appends
 * them to a shared list, OnUpdate ages and moves them and removes the expired ones, and OnDraw
 * derives size and opacity from the age reached so far. Positions are kept relative to the centre
 * in unscaled units, so live particles follow the widget when it moves or scales.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Bursts of a few particles from the emitter's centre (star and coin rewards): each flies out at a random
/// angle and speed, falls with gravity, spins, shrinks and fades over its life.
/// </summary>
public class ParticleEmitter : Widget
{
    /// <summary>
    /// A mutable struct held in a list: reading an element gives a copy, so changes last only once
    /// it is stored back.
    /// </summary>
    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size, Rotation, Spin;
        public Color Color;
    }

    private readonly List<Particle> _particles = new();
    /// <summary>
    /// Ten triangles of three corners each. The buffer is refilled for each star, so its contents
    /// hold only for the draw call that follows.
    /// </summary>
    private readonly Vector2[] _star = new Vector2[30];
    private Random _random;

    public ParticleEmitter(string? name = null, int seed = 0) : base(name)
    {
        // Seed 0 means an unpredictable sequence; another seed repeats the same bursts. Seed(0),
        // by contrast, uses 0 as a real seed.
        _random = seed == 0 ? new Random() : new Random(seed);
        SizeDelta = new Vector2(10, 10);
    }

    public ParticleShape Shape { get; set; } = ParticleShape.Star;
    public Color[] Colors { get; set; } = { UiTheme.Gold, UiTheme.Hint, Color.White };
    public float SpeedMin { get; set; } = 120;
    public float SpeedMax { get; set; } = 320;
    /// <summary>Downward pull in canvas units per second squared.</summary>
    public float Gravity { get; set; } = 600;
    public float LifeMin { get; set; } = 0.5f;
    public float LifeMax { get; set; } = 0.9f;
    public float StartSize { get; set; } = 14;
    public float EndSize { get; set; } = 4;
    /// <summary>Direction range of launch, degrees clockwise from straight up.</summary>
    public float SpreadDegrees { get; set; } = 360;
    public bool Unscaled { get; set; } = true;

    public int AliveCount => _particles.Count;

    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>Launches <paramref name="count"/> particles.</summary>
    public void Burst(int count = 8)
    {
        for (int i = 0; i < count; i++)
        {
            // Centred on straight up: a spread of 90 gives angles from -45 to 45 degrees.
            float angle = (float)((_random.NextDouble() - 0.5) * SpreadDegrees) * MathF.PI / 180f;
            float speed = SpeedMin + (float)_random.NextDouble() * (SpeedMax - SpeedMin);
            // Y grows downward, so the negated cosine sends angle 0 upward. A five-pointed star
            // repeats every 72 degrees, so that range covers its distinct starting orientations.
            _particles.Add(new Particle
            {
                Position = Vector2.Zero,
                Velocity = new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * speed,
                Life = LifeMin + (float)_random.NextDouble() * (LifeMax - LifeMin),
                Size = StartSize,
                Rotation = (float)_random.NextDouble() * 72,
                Spin = ((float)_random.NextDouble() - 0.5f) * 360,
                Color = Colors.Length == 0 ? Color.White : Colors[_random.Next(Colors.Length)],
            });
        }
    }

    public void Clear() => _particles.Clear();

    protected internal override void OnUpdate(UiFrame frame)
    {
        float dt = Unscaled ? frame.UnscaledDeltaTime : frame.DeltaTime;
        if (dt <= 0 || _particles.Count == 0) return;
        // Runs backwards so that RemoveAt shifts only particles already updated, and none is
        // skipped.
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _particles.RemoveAt(i); continue; }
            // Gravity changes the velocity before the move, so this frame's step already includes
            // it; swapping the two lines alters the path slightly.
            p.Velocity.Y += Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            _particles[i] = p;
        }
    }

    /// <summary>
    /// Particles leave the small rectangle soon after launch, so this is true while any is alive.
    /// </summary>
    protected internal override bool DrawsOutsideRect => _particles.Count > 0;

    protected internal override void OnDraw(IRenderer r, float alpha)
    {
        if (_particles.Count == 0) return;
        var center = WorldRectRaw.Center;
        var s = WorldScaleRaw;
        foreach (var p in _particles)
        {
            // Runs from 0 at launch towards 1 at expiry. Halfway, sizes 14 to 4 give 9, while
            // opacity is still 1 - 0.25 = 0.75, as the fade speeds up towards the end.
            float t = p.Age / p.Life;
            float size = (StartSize + (EndSize - StartSize) * t) * s.Y;
            var color = p.Color.Fade(alpha * (1 - t * t));
            var c = center + p.Position * s;
            switch (Shape)
            {
                case ParticleShape.Circle:
                    r.FillCircle(c, size / 2, color);
                    break;
                case ParticleShape.Square:
                    r.FillRect(RectF.FromCenter(c, new Vector2(size)), color);
                    break;
                default:
                    StarPoints(c, size / 2, p.Rotation);
                    r.FillTriangles(_star, color);
                    break;
            }
        }
    }

    /// <summary>A five-pointed star as ten triangles around its centre.</summary>
    private void StarPoints(Vector2 c, float outer, float rotationDeg)
    {
        float inner = outer * 0.45f;
        float rot = rotationDeg * MathF.PI / 180f;
        for (int i = 0; i < 10; i++)
        {
            float a0 = rot + i * MathF.PI / 5, a1 = rot + (i + 1) * MathF.PI / 5;
            // Corners alternate between tip and notch every 36 degrees. Each triangle ends on the
            // corner where the next begins, which closes the outline without gaps.
            float r0 = i % 2 == 0 ? outer : inner, r1 = i % 2 == 0 ? inner : outer;
            _star[i * 3] = c;
            _star[i * 3 + 1] = c + new Vector2(MathF.Sin(a0), -MathF.Cos(a0)) * r0;
            _star[i * 3 + 2] = c + new Vector2(MathF.Sin(a1), -MathF.Cos(a1)) * r1;
        }
    }
}
