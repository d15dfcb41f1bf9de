namespace Playhost;

/// <summary>
/// Keyboard and pointer state of the current frame, fed by the host before the scene updates. Screen positions are
/// pixels with the origin at the bottom left. Main thread only.
/// </summary>
public static class Input
{
    public const int MaxSamplesPerFrame = 256;

    /// <summary>What one frame keeps of the window's text input; more in one frame is dropped.</summary>
    public const int MaxTextPerFrame = 256;

    private static State Current => Host.Current.InputState;

    private static HashSet<KeyCode> Held => Current.Held;

    private static HashSet<KeyCode> Pressed => Current.Pressed;

    private static HashSet<KeyCode> Released => Current.Released;

    private static List<KeyCode> PressedInOrder => Current.PressedInOrder;

    private static List<KeyPress> PressesInOrder => Current.PressesInOrder;

    private static PointerSample[] Samples => Current.Samples;

    public static Vector2 MousePosition
    {
        get => Current.MousePosition;
        private set => Current.MousePosition = value;
    }

    /// <summary>Wheel movement this frame; positive y scrolls up.</summary>
    public static Vector2 MouseScrollDelta
    {
        get => Current.MouseScrollDelta;
        private set => Current.MouseScrollDelta = value;
    }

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
    public static bool GetMouseButton(int button) => button == 0 && Current.MouseDown;

    public static bool GetMouseButtonDown(int button) => button == 0 && Current.MouseDownThisFrame;

    public static bool GetMouseButtonUp(int button) => button == 0 && Current.MouseUpThisFrame;

    /// <summary>The pointer changes of this frame in the order they happened.</summary>
    public static ReadOnlySpan<PointerSample> PointerSamples => Samples.AsSpan(0, Current.SampleCount);

    /// <summary>
    /// The text typed this frame in order, as the window's text input gives it (the keyboard's layout, shift and dead
    /// keys applied), without control characters: Backspace and Enter are read as keys.
    /// </summary>
    public static ReadOnlySpan<char> TextThisFrame => Current.Text.AsSpan(0, Current.TextCount);

    /// <summary>Adds what the window's text input gave; control characters are left out, and what a frame cannot hold.</summary>
    public static void AddText(ReadOnlySpan<char> text)
    {
        var state = Current;
        foreach (var c in text)
        {
            if (!char.IsControl(c) && state.TextCount < MaxTextPerFrame)
            {
                state.Text[state.TextCount++] = c;
            }
        }
    }

    /// <summary>Starts a frame: the previous frame's presses, releases, samples, text and wheel are dropped.</summary>
    public static void BeginFrame()
    {
        Current.TextCount = 0;
        Pressed.Clear();
        Released.Clear();
        PressedInOrder.Clear();
        PressesInOrder.Clear();
        Current.SampleCount = 0;
        Current.MouseDownThisFrame = false;
        Current.MouseUpThisFrame = false;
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
            if (sample.Kind == PointerSampleKind.Down && !Current.MouseDown)
            {
                Current.MouseDown = true;
                Current.MouseDownThisFrame = true;
            }
            else if (sample.Kind == PointerSampleKind.Up && Current.MouseDown)
            {
                Current.MouseDown = false;
                Current.MouseUpThisFrame = true;
            }
        }

        if (Current.SampleCount == MaxSamplesPerFrame)
        {
            if (sample.Kind == PointerSampleKind.Move)
            {
                if (Samples[Current.SampleCount - 1].Kind == PointerSampleKind.Move)
                {
                    Samples[Current.SampleCount - 1] = sample;
                }

                return;
            }

            // Make room for a press or release by dropping the oldest move.
            var move = Array.FindIndex(Samples, static s => s.Kind == PointerSampleKind.Move);
            if (move < 0)
            {
                move = 0;
            }

            Array.Copy(Samples, move + 1, Samples, move, Current.SampleCount - move - 1);
            Current.SampleCount--;
        }

        Samples[Current.SampleCount++] = sample;
    }

    /// <summary>Forgets everything, held keys included (the window lost focus).</summary>
    internal static void ForgetHeld()
    {
        BeginFrame();
        Held.Clear();
        Current.MouseDown = false;
        MousePosition = default;
    }

    /// <summary>The keys and pointer of one host.</summary>
    internal sealed class State
    {
        public readonly HashSet<KeyCode> Held = [];
        public readonly HashSet<KeyCode> Pressed = [];
        public readonly HashSet<KeyCode> Released = [];
        public readonly List<KeyCode> PressedInOrder = [];
        public readonly List<KeyPress> PressesInOrder = [];
        public readonly PointerSample[] Samples = new PointerSample[MaxSamplesPerFrame];
        public readonly char[] Text = new char[MaxTextPerFrame];
        public int SampleCount;
        public int TextCount;
        public bool MouseDown;
        public bool MouseDownThisFrame;
        public bool MouseUpThisFrame;
        public Vector2 MousePosition;
        public Vector2 MouseScrollDelta;
    }
}

/// <summary>One key going down and whether a shift key was held at that moment.</summary>
public readonly record struct KeyPress(KeyCode Key, bool Shift);
