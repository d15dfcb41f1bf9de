/*
 * Scenes that run in a child process under a real DesktopHost and print what happens, so that the
 * window tests can wait for those lines and compare them. Each Run method puts an auto-flushing
 * writer behind Console, hooks the host's events and enters host.Run; once that returns it prints
 * "exited" and returns 0. Objects are created in Loaded, and a line printed at the first Drawn
 * tells the parent that the window is up. The exact wording of the lines is a contract with the
 * tests, which match them as whole strings or by prefix.
 */
using Playhost;
using Playhost.Desktop;

namespace Desktop.Tests.Window;

/// <summary>
/// The scene the window test drives in a child process: a button that turns green and counts clicks, a handle
/// to drag. Every event is a line on standard output.
/// </summary>
public static class WindowScene
{
    /// <summary>
    /// The tests find the window by passing this title to xdotool's search, so a scene they drive
    /// must open its window under it.
    /// </summary>
    public const string Title = "Playhost window test";

    public static int Run()
    {
        // Whatever the old writer still holds goes out first, as the new one writes to the same
        // stream behind its back.
        Console.Out.Flush();
        // Without AutoFlush the lines would sit in the writer's buffer while the parent waits for
        // them.
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        Console.SetOut(output);
        using var host = new DesktopHost(new HostOptions { Title = Title, Width = 320, Height = 240 });
        // Drawn is raised for more than one frame; the flag lets only the first print the line.
        var ready = false;
        host.Loaded += _ => Build();
        host.Drawn += _ =>
        {
            if (!ready)
            {
                ready = true;
                // The word after "ready" tells how the host reads its input; the test accepts only
                // "ready queue".
                Console.WriteLine($"ready {(host.ReadsEventQueue ? "queue" : "polled")}");
            }
        };
        Screen.Resized += () => Console.WriteLine($"resized {Screen.Width}x{Screen.Height}");
        host.Run();
        Console.WriteLine("exited");
        return 0;
    }

    /// <summary>A window that asks for 1280x720; prints the screen's and the window's size at its first drawn frame, then quits.</summary>
    public static int RunLarge()
    {
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        Console.SetOut(output);
        using var host = new DesktopHost(new HostOptions { Title = Title, Width = 1280, Height = 720 });
        var told = false;
        host.Loaded += _ => new SceneObject("camera").AddComponent<Camera>();
        host.Drawn += _ =>
        {
            if (!told)
            {
                told = true;
                // Both sizes are printed so that the test sees the scene's screen and the real
                // window agree. On a 640x480 display the factor is 640/1280 = 0.5, so both must be
                // 640x360.
                var client = host.Window.ClientBounds;
                Console.WriteLine($"size {Screen.Width}x{Screen.Height} window {client.Width}x{client.Height}");
                Application.Quit();
            }
        };
        host.Run();
        Console.WriteLine("exited");
        return 0;
    }

    /// <summary>A focused text field that takes no letters but "a" to "z", "-", "_" and "é"; prints "text" and its text on every change.</summary>
    public static int RunText()
    {
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        Console.SetOut(output);
        using var host = new DesktopHost(new HostOptions { Title = Title, Width = 320, Height = 240 });
        var ready = false;
        host.Loaded += _ =>
        {
            new SceneObject("camera").AddComponent<Camera>();
            var canvas = Canvas.Create("canvas");
            var rect = TestScenes.Rect("field", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 40));
            rect.SceneObject.AddComponent<Image>().Color = Color.White;
            var field = rect.SceneObject.AddComponent<InputField>();
            // Characters the rule turns down never reach the text: typing "a-_B7c" leaves "a-_c".
            field.Keeps = static c => c is (>= 'a' and <= 'z') or '-' or '_' or 'é';
            field.OnValueChanged.AddListener(static text => Console.WriteLine($"text {text}"));
            // Selecting the field here spares the test a click: it gives the window the focus and
            // types at once.
            EventSystem.SetSelectedObject(rect.SceneObject);
        };
        host.Drawn += _ =>
        {
            if (!ready)
            {
                ready = true;
                Console.WriteLine("ready");
            }
        };
        host.Run();
        Console.WriteLine("exited");
        return 0;
    }

    /// <summary>A scene that asks to quit on its third frame; prints its frames, "quit" and "exited".</summary>
    public static int RunUntilQuit()
    {
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        Console.SetOut(output);
        using var host = new DesktopHost(new HostOptions { Title = Title, Width = 64, Height = 64, TargetFramesPerSecond = 0 });
        host.Loaded += _ => new SceneObject("quitter").AddComponent<Quitter>();
        host.Run();
        Console.WriteLine("exited");
        return 0;
    }

    private static void Build()
    {
        new SceneObject("camera").AddComponent<Camera>();
        new SceneObject("watcher").AddComponent<Watcher>();
        var canvas = Canvas.Create("canvas");

        // Anchored to the canvas's centre, so it follows a resize: its middle is at 160,120 in the
        // 320x240 window and at 200,150 after the resize to 400x300, the two points the test
        // clicks.
        var button = TestScenes.Rect("button", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 60));
        // Grey to begin with, so that green in the screenshot can only come from a handled click.
        button.SceneObject.AddComponent<Image>().Color = new Color(0.5f, 0.5f, 0.5f, 1);
        button.SceneObject.AddComponent<Recorder>();
        // A child of the button, because OnPointerClick looks for the label among the children of
        // its own object.
        var label = RectTransform.Create("label", button);
        label.Stretch();
        var text = label.SceneObject.AddComponent<TextLabel>();
        text.Text = "clicks: 0";
        text.FontSize = 14;
        text.Color = Color.Black;

        // Placed from the corner and not from the centre. The test presses it at 50,120 and moves
        // to 60 and then 90 across, which must pass the drag threshold.
        var handle = TestScenes.Rect("handle", canvas, Vector2.Zero, new Vector2(30, 100), new Vector2(40, 40));
        handle.SceneObject.AddComponent<Image>().Color = Color.Yellow;
        handle.SceneObject.AddComponent<Recorder>();
    }

    private sealed class Quitter : Behaviour
    {
        private int _frames;

        protected override void Update()
        {
            Console.WriteLine($"frame {++_frames}");
            // Compared for equality, so that quitting is asked for once even if another frame
            // follows. The count is raised before it is printed, so the first frame is 1 and
            // "frame 3" comes out before the request.
            if (_frames == 3)
            {
                Application.Quit();
            }
        }

        protected override void OnApplicationQuit() => Console.WriteLine("quit");
    }

    /// <summary>
    /// Reports what belongs to no object under the pointer: the Escape key, the window's focus and
    /// the quitting of the application.
    /// </summary>
    private sealed class Watcher : Behaviour
    {
        protected override void Update()
        {
            if (Playhost.Input.GetKeyDown(KeyCode.Escape))
            {
                Console.WriteLine("key escape");
            }
        }

        /// <summary>
        /// A bool prints with a capital letter, and the test waits for exactly "focus False" and
        /// "focus True".
        /// </summary>
        protected override void OnApplicationFocus(bool hasFocus) => Console.WriteLine($"focus {hasFocus}");

        protected override void OnApplicationQuit() => Console.WriteLine("quit");
    }

    /// <summary>
    /// Prints each pointer event with the name of its object, as in "event button:down", so that
    /// one class serves both the button and the handle. The test compares the order of these lines,
    /// so a handler must print just one.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        private int _clicks;

        public void OnPointerDown(PointerEventData eventData) => Log("down");

        public void OnPointerUp(PointerEventData eventData) => Log("up");

        public void OnPointerClick(PointerEventData eventData)
        {
            _clicks++;
            // The line goes out before the colour changes and before a frame shows it, which is
            // why the test repeats its screenshot until the green appears.
            Log("click");
            // Needs an Image on the same object, which Build adds wherever it adds a Recorder. The
            // label is optional: the handle has none and skips the text.
            SceneObject.GetComponent<Image>()!.Color = new Color(0, 1, 0, 1);
            if (SceneObject.GetComponentInChildren<TextLabel>() is { } text)
            {
                text.Text = $"clicks: {_clicks}";
            }
        }

        public void OnPointerEnter(PointerEventData eventData) => Log("enter");

        public void OnPointerExit(PointerEventData eventData) => Log("exit");

        public void OnBeginDrag(PointerEventData eventData) => Log("begindrag");

        public void OnDrag(PointerEventData eventData) => Log("drag");

        public void OnEndDrag(PointerEventData eventData) => Log("enddrag");

        private void Log(string kind) => Console.WriteLine($"event {Name}:{kind}");
    }
}
