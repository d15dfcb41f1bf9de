namespace Playhost;

public enum PulseKind : byte
{
    /// <summary>A soft disc that swells and fades.</summary>
    Flash,

    /// <summary>A ring that widens and fades.</summary>
    Ring,

    /// <summary>A line between two world points that pulses while it plays.</summary>
    Line,
}

/// <summary>
/// A procedural effect drawn at its object for as long as it plays: a flash, a ring or a line. A looping one plays
/// until stopped; another ends by itself after <see cref="Lifetime"/> seconds of the frame clock.
/// </summary>
public sealed class PulseEffect : Renderer
{
    // Its host's drawn shapes, looked up once: an effect stays in the host it was made in.
    private Sprites? _sprites;

    public PulseKind Kind { get; set; }

    /// <summary>Seconds one play lasts; a loop starts over after it.</summary>
    public float Lifetime { get; set; } = 0.5f;

    public bool Loop { get; set; }

    /// <summary>Diameter in world units at the end of a play.</summary>
    public float Size { get; set; } = 1;

    /// <summary>The line's ends in world space.</summary>
    public Vector3 StartPosition { get; set; }

    public Vector3 EndPosition { get; set; }

    public float LineWidth { get; set; } = 0.08f;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the current play.</summary>
    public float Age { get; private set; }

    public void Play()
    {
        Age = 0;
        IsPlaying = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        Age = 0;
    }

    protected internal override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }

        Age += Time.UnscaledDeltaTime;
        if (Age < Lifetime || Lifetime <= 0)
        {
            return;
        }

        if (Loop)
        {
            Age %= Lifetime;
        }
        else
        {
            IsPlaying = false;
        }
    }

    protected internal override void Collect(DrawList list, int sequence)
    {
        if (!IsPlaying)
        {
            return;
        }

        var t = Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0, 1) : 0;
        var command = Start(Kind == PulseKind.Line ? DrawKind.Line : DrawKind.Image, sequence);
        var c = Color;
        if (Kind == PulseKind.Line)
        {
            // Breathes rather than fades: the line stands for a link that lasts while it plays.
            c.A *= 0.6f + 0.4f * MathF.Cos(t * MathF.Tau);
            command.Color = c;
            command.From = new Vector2(StartPosition.X, StartPosition.Y);
            command.To = new Vector2(EndPosition.X, EndPosition.Y);
            command.Width = LineWidth;
            list.Add(command);
            return;
        }

        var scale = SceneObject.Transform.LossyScale;
        var d = Size * (Kind == PulseKind.Ring ? 0.3f + 0.7f * t : 0.6f + 0.4f * t) * MathF.Abs(scale.X);
        c.A *= 1 - t;
        command.Color = c;
        var p = SceneObject.Transform.Position;
        command.Bounds = new Rect(p.X - d / 2, p.Y - d / 2, d, d);
        command.Sprite = Kind == PulseKind.Ring ? RingSprite() : DiscSprite();
        command.FillAmount = 1;
        command.PixelsPerUnit = command.Sprite.PixelsPerUnit;
        list.Add(command);
    }

    private Sprites Own => _sprites ??= Host.Current.Service(static () => new Sprites());

    // Each host makes its own as its frame first needs them, as the particles' disc.
    private Sprite DiscSprite() => Sprite.KeptOrDrawn(ref Own.Disc, "pulse-disc", 64, static (x, y) =>
    {
        var a = Math.Clamp(1 - Radius(x, y), 0, 1);
        return new Color(1, 1, 1, a * a);
    });

    private Sprite RingSprite() => Sprite.KeptOrDrawn(ref Own.Ring, "pulse-ring", 64, static (x, y) =>
        new Color(1, 1, 1, Math.Clamp(1 - MathF.Abs(Radius(x, y) - 0.85f) / 0.12f, 0, 1)));

    // Distance from the texture's centre as a share of its half width.
    private static float Radius(int x, int y)
    {
        var dx = (x + 0.5f - 32) / 32;
        var dy = (y + 0.5f - 32) / 32;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private sealed class Sprites
    {
        public Sprite? Disc;

        public Sprite? Ring;
    }
}
