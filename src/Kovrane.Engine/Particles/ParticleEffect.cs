using System.Numerics;
using Kovrane.Engine.Rendering;

namespace Kovrane.Engine.Particles;

/// <summary>
/// A short visual effect at its object's position, in game time: a flipbook (the frames of an
/// effect sheet, played once or looping) and a burst of small particles flung outwards that
/// shrink and fade over their life. <see cref="Play"/> starts it over from the beginning;
/// <see cref="Stop"/> lets what is showing run out without starting anything new;
/// <see cref="Clear"/> removes everything shown at once. <see cref="IsAlive"/> tells whether
/// anything still plays or shows.
/// Particles live in the effect's own space (they follow its object) and are kept in an
/// array made when the burst size is set, so playing and drawing allocate nothing.
/// </summary>
public sealed class ParticleEffect : WorldDrawable
{
    private Particle[] _particles = [];
    private int _live;
    private float _time;
    private bool _playing;
    private bool _flipbookShowing;
    private Random _random = new(1);

    // Nothing plays or shows yet: no update calls and no place in the world pass until it does.
    public ParticleEffect() => Settle();

    /// <summary>The flipbook's frames in order; empty for an effect of particles only.</summary>
    public IReadOnlyList<Sprite> Frames { get; set; } = [];

    /// <summary>Flipbook frames per second.</summary>
    public float FrameRate { get; set; } = 30f;

    /// <summary>True: the flipbook repeats until <see cref="Stop"/>; false: it plays once.</summary>
    public bool Loop { get; set; }

    /// <summary>Starts the effect whenever its object becomes active (spawn and explosion effects of pooled objects).</summary>
    public bool PlayOnEnable { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Shader for the flipbook and the particles; null draws plain.</summary>
    public Material? Material { get; set; }

    /// <summary>Picture of one particle; null for an effect without particles.</summary>
    public Sprite? ParticleSprite { get; set; }

    /// <summary>Particles flung out by each <see cref="Play"/>.</summary>
    public int BurstCount
    {
        get => _particles.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value == _particles.Length) return;
            _particles = new Particle[value];
            _live = 0;
            Settle();
        }
    }

    /// <summary>Seconds a particle lives, least and most.</summary>
    public Vector2 ParticleLifetime { get; set; } = new(0.4f, 0.7f);

    /// <summary>Start speed in world units per second, least and most.</summary>
    public Vector2 ParticleSpeed { get; set; } = new(0.3f, 0.8f);

    /// <summary>Size in world units at birth (x) and at death (y).</summary>
    public Vector2 ParticleSize { get; set; } = new(0.08f, 0f);

    /// <summary>Seeds the particles' directions and speeds, so a test sees the same burst each time.</summary>
    public int Seed
    {
        set => _random = new Random(value);
    }

    /// <summary>Seconds since the last <see cref="Play"/>, in game time.</summary>
    public float Time => _time;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, <see cref="Clear"/> or the end of a clip that does not loop.</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while the effect plays or anything of it still shows.</summary>
    public bool IsAlive => _playing || _flipbookShowing || _live > 0;

    /// <summary>Seconds of one pass of the flipbook.</summary>
    public float Duration => Frames.Count > 0 && FrameRate > 0 ? Frames.Count / FrameRate : 0;

    /// <summary>Live particles (for tests and tools).</summary>
    public int ParticleCount => _live;

    /// <summary>The flipbook frame shown now, or -1 when none is.</summary>
    public int CurrentFrame
    {
        get
        {
            if (!_flipbookShowing || Frames.Count == 0) return -1;
            var f = (int)MathF.Floor(_time * FrameRate);
            return Loop ? f % Frames.Count : Math.Min(f, Frames.Count - 1);
        }
    }

    /// <summary>Starts the effect over: the flipbook from its first frame and a fresh burst.</summary>
    public void Play()
    {
        _time = 0;
        _playing = true;
        _flipbookShowing = Frames.Count > 0;
        _live = 0;
        if (ParticleSprite is not null)
        {
            for (var i = 0; i < _particles.Length; i++)
            {
                var angle = (float)(_random.NextDouble() * MathF.Tau);
                var speed = Lerp(ParticleSpeed, (float)_random.NextDouble());
                _particles[i] = new Particle
                {
                    Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                    Life = MathF.Max(1e-3f, Lerp(ParticleLifetime, (float)_random.NextDouble())),
                };
            }
            _live = _particles.Length;
        }
        if (Frames.Count == 0 && _live == 0) _playing = false; // nothing to play
        Settle();
    }

    /// <summary>Starts nothing new: a looping flipbook ends with its current pass, particles live out their lives.</summary>
    public void Stop()
    {
        _playing = false;
        Settle();
    }

    /// <summary>Stops and removes everything shown at once.</summary>
    public void Clear()
    {
        _playing = false;
        _flipbookShowing = false;
        _live = 0;
        Settle();
    }

    // An effect that neither plays nor shows sleeps through updates and stays out of the world pass.
    private void Settle() => UpdateAsleep = ShowsNothing = !IsAlive;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnEnable) Play();
    }

    protected override void OnUpdate() => Advance(Kovrane.Engine.Time.DeltaTime);

    /// <summary>Moves the effect on by <paramref name="deltaTime"/> seconds; the update pass calls it with the frame's game time.</summary>
    public void Advance(float deltaTime)
    {
        if (deltaTime <= 0 || !IsAlive) return;
        var before = _time;
        _time += deltaTime;

        if (_flipbookShowing)
        {
            var duration = Duration;
            if (!Loop || !_playing)
            {
                // A looping flipbook that was stopped finishes the pass it is in.
                var end = Loop ? (MathF.Floor(before / duration) + 1) * duration : duration;
                if (_time >= end)
                {
                    _flipbookShowing = false;
                    if (!Loop) _playing = false;
                }
            }
        }

        for (var i = 0; i < _live;)
        {
            ref var p = ref _particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_live]; // order does not matter: they all look alike
                continue;
            }
            p.Position += p.Velocity * deltaTime;
            i++;
        }
        if (!_flipbookShowing && _live == 0) _playing = false;
        Settle();
    }

    public override void Draw(IGraphicsDevice device, in WorldView view)
    {
        if (!IsAlive || Color.A <= 0) return;
        var m = Transform.LocalToWorld;
        if (CurrentFrame is var frame and >= 0)
            SpriteRenderer.DrawSprite(device, view, Frames[frame], m, Color, false, false, Material);

        if (ParticleSprite is not { } dot || _live == 0) return;
        var worldSize = dot.WorldSize;
        var baseSize = MathF.Max(worldSize.X, worldSize.Y);
        if (baseSize <= 0) return;
        for (var i = 0; i < _live; i++)
        {
            ref readonly var p = ref _particles[i];
            var k = p.Age / p.Life;
            var size = ParticleSize.X + (ParticleSize.Y - ParticleSize.X) * k;
            if (size <= 0) continue;
            var s = size / baseSize;
            var pm = Matrix4x4.CreateScale(s, s, 1) * Matrix4x4.CreateTranslation(p.Position.X, p.Position.Y, 0) * m;
            SpriteRenderer.DrawSprite(device, view, dot, pm, Color.WithAlpha(Color.A * (1 - k)), false, false, Material);
        }
    }

    private static float Lerp(Vector2 range, float t) => range.X + (range.Y - range.X) * t;

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
    }
}
