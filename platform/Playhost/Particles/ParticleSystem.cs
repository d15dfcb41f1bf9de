using System.Text.Json.Serialization;

namespace Playhost;

/// <summary>
/// A particle system simulated on the CPU in the late phase, after the effects' own late steps, so code of the
/// update phase reads and writes the particles as the last frame left them. Playing, stopping and liveness reach
/// the systems below it with <c>withChildren</c>. Each particle keeps a random seed for its life. Drawn as
/// camera-facing quads (and trail ribbons) in the world list, which the pipeline draws in its transparent range.
/// After warm-up a frame allocates nothing. A clone copies the modules and settings, not the particles. Main thread only.
/// </summary>
[ExecutionOrder(10000)]
public sealed partial class ParticleSystem : Renderer
{
    private const int TrailCapacity = 16;

    private readonly List<ParticleSystem> _children = [];
    // Its host's drawn shapes, looked up once: a system stays in the host it was made in.
    private Sprites? _sprites;
    private Particle[] _particles = [];
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _time;
    private float _delayLeft;
    private float _emitCarry;
    private int[] _burstFired = [];
    private int _burstVersion = -1;
    private uint _rng = 0x9E3779B9u;

    // Seconds this system has been stepped: the clock its trail points age by.
    private float _clock;
    private bool _seeded;

    // Trail points by particle slot, in world space, oldest first: TrailCapacity per slot.
    private Vector3[] _trailPoints = [];
    private float[] _trailBorn = [];
    private int[] _trailCounts = [];
    private Sprite?[] _frames = [];

    [JsonInclude]
    public MainModule Main { get; private set; } = new();

    [JsonInclude]
    public EmissionModule Emission { get; private set; } = new();

    [JsonInclude]
    public ShapeModule Shape { get; private set; } = new();

    [JsonInclude]
    public ColorOverLifetimeModule ColorOverLifetime { get; private set; } = new();

    [JsonInclude]
    public ColorBySpeedModule ColorBySpeed { get; private set; } = new();

    [JsonInclude]
    public TrailModule Trails { get; private set; } = new();

    [JsonInclude]
    public TextureSheetAnimationModule TextureSheetAnimation { get; private set; } = new();

    /// <summary>The particle image; none draws a soft disc. With the texture sheet on, it is cut into the tiles.</summary>
    [JsonInclude]
    public Sprite? Sprite { get; set; }

    /// <summary>Seeds the particles of each play from <see cref="RandomSeed"/> instead of the engine's generator.</summary>
    [JsonInclude]
    public bool UseAutoRandomSeed { get; set; } = true;

    [JsonInclude]
    public uint RandomSeed { get; set; }

    // The renderer's look, which a clone copies with the modules.
    [JsonInclude]
    private string StoredSortingLayer
    {
        get => SortingLayerName;
        set => SortingLayerName = value ?? SortingLayers.Default;
    }

    [JsonInclude]
    private int StoredSortingOrder
    {
        get => SortingOrder;
        set => SortingOrder = value;
    }

    [JsonInclude]
    private Color StoredColor
    {
        get => Color;
        set => Color = value;
    }

    /// <summary>From a play until emission has ended and the last particle died (or a clearing stop).</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _emitting;

    public bool IsStopped => !_playing && _count == 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>This system is emitting or has particles, or (with children) one below it has.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_emitting || _count > 0)
        {
            return true;
        }

        if (withChildren)
        {
            CollectChildren();
            foreach (var child in _children)
            {
                if (child.IsAlive(withChildren: false))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Starts a cycle from its beginning unless one is emitting; live particles are kept.</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren)
        {
            CollectChildren();
            foreach (var child in _children)
            {
                child.PlaySelf();
            }
        }
    }

    /// <summary>Ends emission; <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> also removes the live particles.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        StopSelf(stopBehavior);
        if (withChildren)
        {
            CollectChildren();
            foreach (var child in _children)
            {
                child.StopSelf(stopBehavior);
            }
        }
    }

    /// <summary>Removes the live particles, emission going on.</summary>
    public void Clear(bool withChildren = true)
    {
        ClearSelf();
        if (withChildren)
        {
            CollectChildren();
            foreach (var child in _children)
            {
                child.ClearSelf();
            }
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now, as the shape and start values give them, playing or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && _count < Main.MaxParticles; i++)
        {
            EmitOne();
        }
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>, as many as fit; returns how many it copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>
    /// Replaces the live particles with <paramref name="particles"/>' first <paramref name="count"/> (at most the
    /// maximum count); slot i keeps its trail. A particle with no lifetime left dies in the next step.
    /// </summary>
    public void SetParticles(Particle[] particles, int count)
    {
        ArgumentNullException.ThrowIfNull(particles);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, particles.Length);
        count = Math.Min(count, Main.MaxParticles);
        EnsureCapacity(count);
        Array.Copy(particles, _particles, count);
        for (var i = _count; i < count; i++)
        {
            if (_trailCounts.Length > i)
            {
                _trailCounts[i] = 0;
            }
        }

        _count = count;
    }

    /// <summary>Steps the simulation by <paramref name="deltaTime"/> seconds (this system only), as a frame does.</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime < 0 || float.IsNaN(deltaTime))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "A step cannot go back in time.");
        }

        _clock += deltaTime;
        Age(deltaTime);
        if (_emitting)
        {
            Advance(deltaTime);
        }

        if (Trails.Enabled)
        {
            RecordTrails();
        }

        if (!_emitting && _count == 0)
        {
            _playing = false;
        }
    }

    /// <summary>Where a position of the simulation space lies in the world.</summary>
    public Vector3 ToWorld(Vector3 simulated) => Main.SimulationSpace switch
    {
        ParticleSystemSimulationSpace.Local => SceneObject.Transform.TransformPoint(simulated),
        ParticleSystemSimulationSpace.Custom when Main.CustomSimulationSpace is { } custom => custom.TransformPoint(simulated),
        _ => simulated,
    };

    /// <summary>The simulation space's position of a world point.</summary>
    public Vector3 FromWorld(Vector3 world) => Main.SimulationSpace switch
    {
        ParticleSystemSimulationSpace.Local => SceneObject.Transform.InverseTransformPoint(world),
        ParticleSystemSimulationSpace.Custom when Main.CustomSimulationSpace is { } custom => custom.InverseTransformPoint(world),
        _ => world,
    };

    /// <summary>A particle's colour now: its start colour through the colour-over-lifetime and colour-by-speed modules.</summary>
    public Color CurrentColor(in Particle particle)
    {
        var c = particle.StartColor;
        if (ColorOverLifetime.Enabled)
        {
            c = Multiply(c, ColorOverLifetime.Color.Evaluate(particle.NormalizedAge, particle.Random01(3)));
        }

        if (ColorBySpeed.Enabled)
        {
            var range = ColorBySpeed.Range;
            var speed = MathF.Sqrt(Vector3.Dot(particle.Velocity, particle.Velocity));
            var t = range.Y > range.X ? Math.Clamp((speed - range.X) / (range.Y - range.X), 0, 1) : 0;
            c = Multiply(c, ColorBySpeed.Color.Evaluate(t, particle.Random01(4)));
        }

        return c;
    }

    /// <summary>The trail points of the particle in slot <paramref name="index"/>, in world space, oldest first.</summary>
    public ReadOnlySpan<Vector3> TrailOf(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        return _trailCounts.Length > index ? _trailPoints.AsSpan(index * TrailCapacity, _trailCounts[index]) : [];
    }

    protected internal override void OnEnable()
    {
        if (Main.PlayOnAwake)
        {
            Play(withChildren: false);
        }
    }

    protected internal override void OnDisable() => StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);

    protected internal override void LateUpdate() =>
        Simulate(Main.UseUnscaledTime ? Playhost.Time.UnscaledDeltaTime : Playhost.Time.DeltaTime);

    private void PlaySelf()
    {
        if (_playing && _emitting)
        {
            return;
        }

        if (!_seeded || !UseAutoRandomSeed)
        {
            _rng = UseAutoRandomSeed ? EngineRandom.NextUInt() | 1 : RandomSeed | 1;
            _seeded = true;
        }

        _playing = true;
        _emitting = true;
        _time = 0;
        _emitCarry = 0;
        _delayLeft = Math.Max(0, Main.StartDelay.Evaluate(0, NextFloat()));
        Array.Clear(_burstFired);
    }

    private void StopSelf(ParticleSystemStopBehavior behavior)
    {
        _emitting = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear)
        {
            ClearSelf();
            _playing = false;
        }
    }

    private void ClearSelf() => _count = 0;

    private void CollectChildren()
    {
        // Every call: children come and go with the template; the list is kept, so this allocates nothing.
        _children.Clear();
        SceneObject.GetComponentsInChildren(includeInactive: false, _children);
        _children.Remove(this);
    }

    private void Age(float dt)
    {
        var gravity = Main.GravityModifier * 9.81f * dt;
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0)
            {
                continue;
            }

            p.Velocity.Y -= gravity;
            p.Position += p.Velocity * dt;
            if (kept != i)
            {
                _particles[kept] = p;
                MoveTrail(i, kept);
            }

            kept++;
        }

        _count = kept;
    }

    private void Advance(float dt)
    {
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0)
            {
                return;
            }

            dt = -_delayLeft;
            _delayLeft = 0;
        }

        var duration = Math.Max(Main.Duration, 0.0001f);
        var start = _time;
        var end = _time + dt;
        if (Emission.Enabled)
        {
            _emitCarry += Math.Max(0, Emission.RateOverTime.Evaluate(start / duration, NextFloat())) * dt;
            var whole = (int)_emitCarry;
            _emitCarry -= whole;
            Emit(whole);
            FireBursts(Math.Min(end, duration));
        }

        if (end < duration)
        {
            _time = end;
            return;
        }

        if (Main.Loop)
        {
            _time = end % duration;
            Array.Clear(_burstFired);
            if (Emission.Enabled)
            {
                FireBursts(_time);
            }
        }
        else
        {
            _time = duration;
            _emitting = false;
        }
    }

    private void FireBursts(float upTo)
    {
        var bursts = Emission.Bursts;
        if (_burstVersion != Emission.Version)
        {
            _burstVersion = Emission.Version;
            if (_burstFired.Length != bursts.Length)
            {
                _burstFired = new int[bursts.Length];
            }
        }

        for (var b = 0; b < bursts.Length; b++)
        {
            ref readonly var burst = ref bursts[b];
            var interval = Math.Max(burst.RepeatInterval, 0.0001f);
            while ((burst.CycleCount <= 0 || _burstFired[b] < burst.CycleCount) && burst.Time + _burstFired[b] * interval <= upTo)
            {
                _burstFired[b]++;
                if (burst.Probability >= 1 || NextFloat() < burst.Probability)
                {
                    Emit((int)MathF.Round(Math.Max(0, burst.Count.Evaluate(_time / Math.Max(Main.Duration, 0.0001f), NextFloat()))));
                }
            }
        }
    }

    private void EmitOne()
    {
        EnsureCapacity(_count + 1);
        var cycle = _time / Math.Max(Main.Duration, 0.0001f);
        var seed = NextUInt();
        var angle = NextFloat() * MathF.Tau;
        var direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
        var offset = Shape.Enabled ? direction * (Shape.Radius * MathF.Sqrt(NextFloat())) : Vector3.Zero;
        if (!Shape.Enabled)
        {
            direction = Vector3.Up;
        }

        var t = SceneObject.Transform;
        var position = offset;
        var velocity = direction * Main.StartSpeed.Evaluate(cycle, NextFloat());
        if (Main.SimulationSpace != ParticleSystemSimulationSpace.Local)
        {
            var world = t.TransformPoint(offset);
            var worldVelocity = t.Rotation * velocity;
            position = FromWorld(world);
            velocity = Main.CustomSimulationSpace is { } custom && Main.SimulationSpace == ParticleSystemSimulationSpace.Custom
                ? custom.Rotation.Conjugate * worldVelocity
                : worldVelocity;
        }

        var lifetime = Math.Max(0.0001f, Main.StartLifetime.Evaluate(cycle, NextFloat()));
        var slot = _count++;
        _particles[slot] = new Particle
        {
            Position = position,
            Velocity = velocity,
            StartLifetime = lifetime,
            RemainingLifetime = lifetime,
            StartSize = Main.StartSize.Evaluate(cycle, NextFloat()),
            StartColor = Main.StartColor.Evaluate(cycle, NextFloat()),
            RandomSeed = seed,
        };

        if (_trailCounts.Length > slot)
        {
            _trailCounts[slot] = 0;
        }
    }

    private void EnsureCapacity(int count)
    {
        if (_particles.Length >= count)
        {
            return;
        }

        var size = Math.Min(Math.Max(count, Math.Max(16, _particles.Length * 2)), Math.Max(count, Main.MaxParticles));
        Array.Resize(ref _particles, size);
    }

    private void RecordTrails()
    {
        if (_trailCounts.Length < _particles.Length)
        {
            var old = _trailCounts.Length;
            Array.Resize(ref _trailCounts, _particles.Length);
            Array.Resize(ref _trailPoints, _particles.Length * TrailCapacity);
            Array.Resize(ref _trailBorn, _particles.Length * TrailCapacity);
            Array.Clear(_trailCounts, old, _trailCounts.Length - old);
        }

        var now = _clock;
        var minDistance = Trails.MinVertexDistance;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var baseIndex = i * TrailCapacity;
            var n = _trailCounts[i];
            var keep = Trails.Lifetime.Evaluate(p.NormalizedAge, p.Random01(5)) * p.StartLifetime;

            // Points older than the trail's lifetime drop off the tail.
            var drop = 0;
            while (drop < n && now - _trailBorn[baseIndex + drop] > keep)
            {
                drop++;
            }

            if (drop > 0)
            {
                Array.Copy(_trailPoints, baseIndex + drop, _trailPoints, baseIndex, n - drop);
                Array.Copy(_trailBorn, baseIndex + drop, _trailBorn, baseIndex, n - drop);
                n -= drop;
            }

            var world = ToWorld(p.Position);
            if (n > 0)
            {
                var d = world - _trailPoints[baseIndex + n - 1];
                if (Vector3.Dot(d, d) < minDistance * minDistance)
                {
                    _trailCounts[i] = n;
                    continue;
                }
            }

            if (n == TrailCapacity)
            {
                Array.Copy(_trailPoints, baseIndex + 1, _trailPoints, baseIndex, n - 1);
                Array.Copy(_trailBorn, baseIndex + 1, _trailBorn, baseIndex, n - 1);
                n--;
            }

            _trailPoints[baseIndex + n] = world;
            _trailBorn[baseIndex + n] = now;
            _trailCounts[i] = n + 1;
        }
    }

    private void MoveTrail(int from, int to)
    {
        if (_trailCounts.Length <= from)
        {
            return;
        }

        Array.Copy(_trailPoints, from * TrailCapacity, _trailPoints, to * TrailCapacity, _trailCounts[from]);
        Array.Copy(_trailBorn, from * TrailCapacity, _trailBorn, to * TrailCapacity, _trailCounts[from]);
        _trailCounts[to] = _trailCounts[from];
    }

    private uint NextUInt()
    {
        var x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return _rng = x;
    }

    private float NextFloat() => (NextUInt() >> 8) * (1f / 16777215f);

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    protected internal override void Collect(DrawList list, int sequence)
    {
        if (_count == 0)
        {
            return;
        }

        if (Trails.Enabled)
        {
            CollectTrails(list, sequence);
        }

        var sprite = Sprite ?? DiscSprite();
        var sheet = TextureSheetAnimation.Enabled && Sprite is { Texture: not null };
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var command = Start(DrawKind.Image, sequence);
            var world = ToWorld(p.Position);
            var d = p.StartSize;
            command.Bounds = new Rect(world.X - d / 2, world.Y - d / 2, d, d);
            command.Color = Multiply(Color, CurrentColor(p));
            command.Sprite = sheet ? Frame(TextureSheetAnimation.FrameOf(p)) : sprite;
            command.FillAmount = 1;
            command.PixelsPerUnit = command.Sprite.PixelsPerUnit;
            list.Add(command);
        }
    }

    private void CollectTrails(DrawList list, int sequence)
    {
        for (var i = 0; i < _count && i < _trailCounts.Length; i++)
        {
            ref readonly var p = ref _particles[i];
            var n = _trailCounts[i];
            var points = _trailPoints.AsSpan(i * TrailCapacity, n);
            var head = ToWorld(p.Position);
            var life = Trails.ColorOverLifetime.Evaluate(p.NormalizedAge, p.Random01(6));
            for (var k = n - 1; k >= 0; k--)
            {
                var from = k == n - 1 ? head : points[k + 1];
                if (from == points[k])
                {
                    continue;
                }

                var share = n > 1 ? (n - 1 - k) / (float)(n - 1) : 0;
                var command = Start(DrawKind.Line, sequence);
                command.From = new Vector2(from.X, from.Y);
                command.To = new Vector2(points[k].X, points[k].Y);
                command.Width = Trails.WidthMultiplier * (1 - 0.8f * share);
                command.Color = Multiply(Multiply(Color, CurrentColor(p)), Multiply(life, Trails.ColorOverTrail.Evaluate(share, p.Random01(9))));
                list.Add(command);
            }
        }
    }

    private Sprite Frame(int index)
    {
        var tiles = TextureSheetAnimation.NumTilesX * TextureSheetAnimation.NumTilesY;
        var sprite = Sprite!;
        if (_frames.Length != tiles || _frames[0] is { } first && first.Texture != sprite.Texture)
        {
            _frames = new Sprite?[tiles];
        }

        if (_frames[index] is { } frame)
        {
            return frame;
        }

        var w = sprite.Size.X / TextureSheetAnimation.NumTilesX;
        var h = sprite.Size.Y / TextureSheetAnimation.NumTilesY;
        var column = index % TextureSheetAnimation.NumTilesX;
        var row = index / TextureSheetAnimation.NumTilesX;
        // Rows run from the top of the sheet; sprite regions are measured from the bottom.
        var region = new Rect(sprite.Offset.X + column * w, sprite.Offset.Y + sprite.Size.Y - (row + 1) * h, w, h);
        return _frames[index] = Sprite.Create(sprite.Texture!, region, pixelsPerUnit: sprite.PixelsPerUnit);
    }

    // Each host makes its own, as its frame first needs it: one kept for the whole process was made, or made again,
    // in whichever host's frame happened to come first, and belonged to that host.
    private Sprite DiscSprite() => Sprite.KeptOrDrawn(ref Own.Disc, "particle-disc", 32, static (x, y) =>
    {
        var dx = (x + 0.5f - 16) / 16;
        var dy = (y + 0.5f - 16) / 16;
        var a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
        return new Color(1, 1, 1, a);
    });

    private Sprites Own => _sprites ??= Host.Current.Service(static () => new Sprites());

    private sealed class Sprites
    {
        public Sprite? Disc;
    }
}
