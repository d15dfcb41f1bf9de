namespace Playhost;

/// <summary>
/// Keyboard and pointer state of the current frame, fed by the host before the scene updates. Screen positions are
/// pixels with the origin at the bottom left. Main thread only.
/// </summary>
public static class Input
{
    public const int MaxSamplesPerFrame = 256;

    private static readonly HashSet<KeyCode> Held = [];
    private static readonly HashSet<KeyCode> Pressed = [];
    private static readonly HashSet<KeyCode> Released = [];
    private static readonly List<KeyCode> PressedInOrder = [];
    private static readonly List<KeyPress> PressesInOrder = [];
    private static readonly PointerSample[] Samples = new PointerSample[MaxSamplesPerFrame];
    private static int _sampleCount;
    private static bool _mouseDown;
    private static bool _mouseDownThisFrame;
    private static bool _mouseUpThisFrame;

    public static Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement this frame; positive y scrolls up.</summary>
    public static Vector2 MouseScrollDelta { get; private set; }

    public static bool GetKey(KeyCode key) => Held.Contains(key);

    public static bool GetKeyDown(KeyCode key) => Pressed.Contains(key);

    public static bool GetKeyUp(KeyCode key) => Released.Contains(key);

    /// <summary>Every press of this frame in the order it happened; a key pressed twice in one frame is listed twice.</summary>
    public static IReadOnlyList<KeyCode> KeysPressedThisFrame => PressedInOrder;

    /// <summary>
    /// This frame's presses in order, each with the shift state as it went down: a shift pressed and released within
    /// one frame still shifts the keys pressed while it was held.
    /// </summary>
    public static IReadOnlyList<KeyPress> KeyPressesThisFrame => PressesInOrder;

    /// <summary>Button 0 (the primary one) is held.</summary>
    public static bool GetMouseButton(int button) => button == 0 && _mouseDown;

    public static bool GetMouseButtonDown(int button) => button == 0 && _mouseDownThisFrame;

    public static bool GetMouseButtonUp(int button) => button == 0 && _mouseUpThisFrame;

    /// <summary>The pointer changes of this frame in the order they happened.</summary>
    public static ReadOnlySpan<PointerSample> PointerSamples => Samples.AsSpan(0, _sampleCount);

    /// <summary>Starts a frame: the previous frame's presses, releases, samples and wheel are dropped.</summary>
    public static void BeginFrame()
    {
        Pressed.Clear();
        Released.Clear();
        PressedInOrder.Clear();
        PressesInOrder.Clear();
        _sampleCount = 0;
        _mouseDownThisFrame = false;
        _mouseUpThisFrame = false;
        MouseScrollDelta = default;
    }

    public static void SetKey(KeyCode key, bool down)
    {
        if (down ? Held.Add(key) : Held.Remove(key))
        {
            (down ? Pressed : Released).Add(key);
            if (down)
            {
                PressedInOrder.Add(key);
                PressesInOrder.Add(new KeyPress(key, Held.Contains(KeyCode.LeftShift) || Held.Contains(KeyCode.RightShift)));
            }
        }
    }

    public static void AddScroll(Vector2 delta) => MouseScrollDelta += delta;

    /// <summary>
    /// Records a pointer change. A press and release inside one frame both count. Past
    /// <see cref="MaxSamplesPerFrame"/> moves are merged into the last one; presses and releases are never dropped.
    /// </summary>
    public static void AddPointerSample(PointerSample sample)
    {
        if (sample.PointerId == 0)
        {
            MousePosition = sample.Position;
            if (sample.Kind == PointerSampleKind.Down && !_mouseDown)
            {
                _mouseDown = true;
                _mouseDownThisFrame = true;
            }
            else if (sample.Kind == PointerSampleKind.Up && _mouseDown)
            {
                _mouseDown = false;
                _mouseUpThisFrame = true;
            }
        }

        if (_sampleCount == MaxSamplesPerFrame)
        {
            if (sample.Kind == PointerSampleKind.Move)
            {
                if (Samples[_sampleCount - 1].Kind == PointerSampleKind.Move)
                {
                    Samples[_sampleCount - 1] = sample;
                }

                return;
            }

            // Make room for a press or release by dropping the oldest move.
            var move = Array.FindIndex(Samples, static s => s.Kind == PointerSampleKind.Move);
            if (move < 0)
            {
                move = 0;
            }

            Array.Copy(Samples, move + 1, Samples, move, _sampleCount - move - 1);
            _sampleCount--;
        }

        Samples[_sampleCount++] = sample;
    }

    /// <summary>Forgets everything, held keys included (the window lost focus, or a test starts over).</summary>
    public static void Reset()
    {
        BeginFrame();
        Held.Clear();
        _mouseDown = false;
        MousePosition = default;
    }
}

/// <summary>One key going down and whether a shift key was held at that moment.</summary>
public readonly record struct KeyPress(KeyCode Key, bool Shift);
