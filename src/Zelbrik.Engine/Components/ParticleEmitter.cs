/*
 * Simulates short-lived particles and draws each as one quad. Play starts emission and throws a
 * burst; each Update then adds particles at Rate, ends or restarts the play once Duration is
 * reached, and ages and moves the live ones. Draw changes nothing: it works out fade and shrink
 * from each particle's age. Stop only ends emission unless told to clear, so particles already out
 * live on and AliveCount can be above zero while IsPlaying is false.
 */
using System.Numerics;
using Zelbrik.Engine.Core;

namespace Zelbrik.Engine.Components;

/// <summary>Pooled particles in the node's local space, drawn as tinted quads.</summary>
public sealed class ParticleEmitter : Graphic
{
    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Lifetime, Size, Rotation, Spin;
        public Color Color;
    }

    /// <summary>
    /// Entries 0 to _alive - 1 are the live ones, in no lasting order; what lies beyond them is
    /// stale.
    /// </summary>
    private Particle[] _pool = new Particle[64];
    private int _alive;
    private bool _playing;
    /// <summary>
    /// _emitCarry holds the fraction of a particle still owed between frames: Rate 30 over 0.05 s
    /// gives 1.5, so one is emitted and 0.5 waits.
    /// </summary>
    private float _playTime, _emitCarry;
    private Random _random = new(1234);

    public Texture Texture { get; set; }
    public List<Color> Colors { get; set; } = new() { Color.White };
    public int Burst { get; set; } = 20;
    /// <summary>Particles per second while playing; 0 = burst only.</summary>
    public float Rate { get; set; }
    public float Lifetime { get; set; } = 0.8f;
    /// <summary>Canvas units per second.</summary>
    public Vector2 SpeedRange { get; set; } = new(200, 500);
    /// <summary>Degrees around Direction.</summary>
    public float Spread { get; set; } = 360f;
    /// <summary>Degrees, 90 = up.</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Canvas units per second squared.</summary>
    public Vector2 Gravity { get; set; } = new(0, -900);
    public Vector2 SizeRange { get; set; } = new(10, 20);
    public bool Loop { get; set; }
    /// <summary>Seconds of emission at Rate per play (looping restarts it).</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Particles fade out over their life.</summary>
    public bool FadeOut { get; set; } = true;
    /// <summary>Particles shrink over their life.</summary>
    public bool ShrinkOut { get; set; } = true;
    public bool UseUnscaledTime { get; set; }

    public bool IsPlaying => _playing;
    public int AliveCount => _alive;
    public override bool IsRaycastTarget => false;

    public void SetSeed(int seed) => _random = new Random(seed);

    public void Play()
    {
        // reduced motion: no bursts at all
        if (App != null && App.ReducedMotion) return;
        _playing = true;
        _playTime = 0;
        _emitCarry = 0;
        for (int i = 0; i < Burst; i++) Emit();
    }

    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) _alive = 0;
    }

    private float Range(Vector2 r) => r.X + (float)_random.NextDouble() * (r.Y - r.X);

    private void Emit()
    {
        if (_alive == _pool.Length)
        {
            // Six doublings take the pool from 64 to 4096; beyond that a new particle is silently
            // dropped.
            if (_pool.Length >= 4096) return;
            Array.Resize(ref _pool, _pool.Length * 2);
        }
        // Spread is centred on Direction: 90 with a spread of 60 gives angles from 60 to 120
        // degrees.
        float angle = (Direction + ((float)_random.NextDouble() - 0.5f) * Spread) * (MathF.PI / 180f);
        float speed = Range(SpeedRange);
        var colors = Colors;
        var color = colors != null && colors.Count > 0 ? colors[_random.Next(colors.Count)] : Color.White;
        // Lifetime varies from 0.8 to 1.2 times the setting, and its floor of 0.01 keeps Draw from
        // dividing by zero. Reordering the random draws changes what a given seed produces.
        _pool[_alive++] = new Particle
        {
            Position = Vector2.Zero,
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Lifetime = Math.Max(0.01f, Lifetime * (0.8f + 0.4f * (float)_random.NextDouble())),
            Size = Range(SizeRange),
            Rotation = (float)_random.NextDouble() * 360f,
            Spin = ((float)_random.NextDouble() - 0.5f) * 360f,
            Color = color,
        };
    }

    protected override void Update()
    {
        var clock = App.Time;
        float dt = UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime;
        if (_playing)
        {
            _playTime += dt;
            if (Rate > 0)
            {
                _emitCarry += Rate * dt;
                while (_emitCarry >= 1f) { _emitCarry -= 1f; Emit(); }
            }
            if (_playTime >= Duration)
            {
                // A loop repeats the burst only when Rate is 0; otherwise just the clock restarts.
                // Time past Duration is dropped, not carried over.
                if (Loop) { _playTime = 0; if (Rate <= 0) for (int i = 0; i < Burst; i++) Emit(); }
                else _playing = false;
            }
        }
        var g = Gravity;
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap, and stepping i back lets it be updated
                // this frame too: with 5 alive and index 2 dead, entry 4 moves to 2 and index 2 is
                // visited again.
                _pool[i] = _pool[_alive - 1];
                _alive--;
                i--;
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
    }

    internal override void Draw(Renderer r, float groupAlpha)
    {
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _pool[i];
            // Below 1 here, as Update removes a particle once its age reaches its lifetime. At
            // 0.5, a size of 20 is drawn as 14 and alpha is halved.
            float life = p.Age / p.Lifetime;
            float a = FadeOut ? 1f - life : 1f;
            float s = ShrinkOut ? p.Size * (1f - 0.6f * life) : p.Size;
            r.DrawParticle(Node, Texture, p.Position, s, p.Rotation, p.Color.WithAlpha(p.Color.A * a), groupAlpha);
        }
    }
}
