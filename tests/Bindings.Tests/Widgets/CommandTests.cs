/*
 * Exercises the command components against a hud view model: each test binds a command to hud
 * properties or events, drives it by key presses, frames, clicks or activation, and reads the
 * outcome from the hud, an event counter or a recording opener. Commands that act on being enabled
 * are mostly configured on an inactive object and then activated, so their bindings are ready in
 * time. Input, time scale and the URL opener are global state of the platform, so Dispose puts the
 * last two back and the key tests step input through Frame. The expected values rely on the hud
 * starting with ratio 0.5, count 3, on false and name "Ann".
 */
using Playhost;
using Reactive;
using Reactive.Applicators.UI;
using Reactive.Commands;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Commands;
using ReactiveBindings.Expressions;

namespace Bindings.Tests.Widgets;

public sealed class CommandTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly ViewModel _hud;
    /// <summary>
    /// Captured before a test can replace the opener, so that Dispose can restore it.
    /// </summary>
    private readonly IUrlOpener _opener = Application.UrlOpener;

    public CommandTests()
    {
        _hud = Hud.Make();
    }

    public void Dispose()
    {
        // The opener and the time scale are static and would otherwise leak from one test into the
        // next, for example a time scale left at 0 by a failed assertion.
        Application.UrlOpener = _opener;
        Time.TimeScale = 1;
        _host.Dispose();
    }

    [Fact]
    public void A_key_command_fires_once_per_press_and_not_while_the_key_is_held()
    {
        // No key is assigned here, and the test shows that the command then answers Escape and
        // ignores Space.
        var command = new SceneObject("back").AddComponent<KeyCodeCommand>();
        command.Target = new EventBinding(_hud, "tap");
        var taps = Count("tap");

        Frame(KeyCode.Space, down: true);
        Frame();
        Assert.Equal(0, taps());

        // The key stays down for three frames and counts once. It must be released before the next
        // press can count.
        Frame(KeyCode.Escape, down: true);
        Frame();
        Frame();
        Frame(KeyCode.Escape, down: false);
        Assert.Equal(1, taps());

        Frame(KeyCode.Escape, down: true);
        Assert.Equal(2, taps());
    }

    [Fact]
    public void A_conditional_key_command_reads_its_condition_only_on_a_press()
    {
        var command = new SceneObject("back").AddComponent<KeyCodeConditionalCommand>();
        command.Target = new EventBinding(_hud, "tap");
        command.Condition = new ConditionExpression { _source = new ValueBinding(_hud, "on", PropertyType.Boolean), _condition = new Condition() };
        var taps = Count("tap");

        Frame(KeyCode.Escape, down: true);
        // The condition turns true while the key is already held. No tap follows, because the
        // press itself happened while it was false.
        Hud.On(_hud).Value = true;
        Frame();
        Frame(KeyCode.Escape, down: false);
        Assert.Equal(0, taps());

        Frame(KeyCode.Escape, down: true);
        Assert.Equal(1, taps());
    }

    [Theory]
    [InlineData(false, false, "other")]
    [InlineData(true, false, "tap")]
    [InlineData(false, true, "tap")]
    [InlineData(true, true, "other")]
    public void A_conditional_dispatch_fires_by_the_applied_value_after_its_inversion(bool on, bool inverse, string fired)
    {
        Hud.On(_hud).Value = on;
        // Configured while inactive, so the source value is applied when the object is activated.
        var o = new SceneObject("dispatch") { IsActive = false };
        var command = o.AddComponent<ConditionalDispatchCommand>();
        command.Source = new BooleanBinding(_hud, "on");
        command.Inverse = inverse;
        command.TrueEvent = new EventBinding(_hud, "tap");
        command.FalseEvent = new EventBinding(_hud, "other");
        o.IsActive = true;
        // Both events write into one list, so the check below also proves that the opposite event
        // stayed silent.
        var heard = new List<string>();
        using var a = Hud.Event(_hud, "tap").Subscribe(new Recorder("tap", heard));
        using var b = Hud.Event(_hud, "other").Subscribe(new Recorder("other", heard));

        command.Dispatch();
        Assert.Equal([fired], heard);
    }

    /// <summary>
    /// Each row holds the property to bind, the write to try and the text expected afterwards. Rows
    /// whose write does not fit expect the starting value, such as "0.5" for an integer written to
    /// the float ratio: no conversion between numbers takes place.
    /// </summary>
    public static TheoryData<string, Action<UniversalCommand>, string> UniversalWrites => new()
    {
        { "ratio", c => c.SetFloat(0.25f), "0.25" },
        { "ratio", c => c.SetInteger(7), "0.5" },
        { "count", c => c.SetInteger(7), "7" },
        { "count", c => c.SetFloat(7), "3" },
        { "on", c => c.SetTrue(), "True" },
        { "on", c => c.SetString("True"), "False" },
        { "name", c => c.SetString("Bo"), "Bo" },
        { "nothing", c => c.SetString("Bo"), "Ann" },
    };

    [Theory]
    [MemberData(nameof(UniversalWrites))]
    public void The_universal_command_writes_only_a_property_of_exactly_the_arguments_type(string property, Action<UniversalCommand> write,
        string expected)
    {
        // "nothing" falls into the default case and is bound as a string. No such property exists,
        // so the last row checks that the write fails quietly and the name is still "Ann".
        var type = property switch { "ratio" => PropertyType.Float, "count" => PropertyType.Integer, "on" => PropertyType.Boolean, _ => PropertyType.String };
        var command = new SceneObject("universal").AddComponent<UniversalCommand>();
        command.Target = new Binding(_hud, property, type);

        write(command);

        // The invariant culture keeps "0.25" from becoming "0,25" on a machine with another number
        // format.
        var shown = property switch
        {
            "ratio" => Hud.Ratio(_hud).Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "count" => Hud.Count(_hud).Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "on" => Hud.On(_hud).Value.ToString(),
            _ => Hud.Name(_hud).Value,
        };
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void The_universal_command_dispatches_an_event_target()
    {
        var command = new SceneObject("universal").AddComponent<UniversalCommand>();
        command.Target = new Binding(_hud, "tap", PropertyType.Event);
        var taps = Count("tap");
        command.Dispatch();
        // With a string property as target, Dispatch does nothing, so the count stays at the one
        // tap from the event target.
        command.Target = new Binding(_hud, "name", PropertyType.String);
        command.Dispatch();
        Assert.Equal(1, taps());
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0.9f)]
    public void An_update_float_command_writes_every_frame_and_restores_its_woken_value_only_when_asked(bool restore, float after)
    {
        // Authored as a template, so the value is in place when the clone wakes.
        var template = new SceneObject("update") { IsActive = false };
        var authored = template.AddComponent<UpdateFloatCommand>();
        authored.Value = 0.5f;
        authored.Target = new FloatBinding(_hud, "ratio");
        authored.RestoreOnDisable = restore;
        var o = PlayhostObject.Instantiate(template);
        var command = o.GetComponent<UpdateFloatCommand>()!;
        o.IsActive = true;

        // Changed after waking, so the value written each frame (0.9) differs from the one the
        // command woke with (0.5).
        command.Value = 0.9f;
        Host.Current.RunFrame(0.02f);
        Assert.Equal(0.9f, Hud.Ratio(_hud).Value);

        // With restoring on, disabling writes 0.5 back into the ratio. With it off, the last
        // written 0.9 stays.
        o.IsActive = false;
        Assert.Equal(after, Hud.Ratio(_hud).Value);
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void A_component_enabled_command_writes_its_state_into_the_boolean(bool inverse, bool whileEnabled, bool afterDisable)
    {
        var o = new SceneObject("enabled") { IsActive = false };
        var command = o.AddComponent<ComponentEnabledCommand>();
        command.Target = new BooleanBinding(_hud, "on");
        command.Inverse = inverse;
        // Starts from the opposite value, so the check after activation can pass only if the
        // command really wrote. Without inversion the boolean is true while enabled and false
        // afterwards, and with it the two are swapped.
        Hud.On(_hud).Value = !whileEnabled;

        o.IsActive = true;
        Assert.Equal(whileEnabled, Hud.On(_hud).Value);
        o.IsActive = false;
        Assert.Equal(afterDisable, Hud.On(_hud).Value);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void A_conditional_set_bool_writes_the_condition_xor_inverse(bool condition, bool inverse, bool expected)
    {
        var command = new SceneObject("set").AddComponent<ConditionalSetBoolCommand>();
        command.Target = new BooleanBinding(_hud, "on");
        // A binding without a view model yields its fallback, which serves here as a constant
        // condition.
        command.Condition = new BooleanBinding(null, "none") { fallback = condition };
        command.Inverse = inverse;
        // Seeded with the opposite of the expected result, so a command that writes nothing fails
        // the test.
        Hud.On(_hud).Value = !expected;

        command.SetValue();
        Assert.Equal(expected, Hud.On(_hud).Value);
    }

    [Fact]
    public void A_delayed_dispatch_waits_in_game_time_outlives_a_disable_and_fires_once_per_enable()
    {
        var o = new SceneObject("delayed") { IsActive = false };
        var command = o.AddComponent<DelayedDispatchEventCommand>();
        // The delay comes from the hud's ratio, which starts at 0.5 seconds.
        command.Delay = new NumericBinding(_hud, "ratio", PropertyType.Float);
        command.TargetEvent = new EventBinding(_hud, "tap");
        var taps = Count("tap");

        // Enabled twice with a disable between, which starts two waits. The disable does not
        // cancel the first, so two taps are due.
        o.IsActive = true;
        o.IsActive = false;
        o.IsActive = true;
        // Ten steps of 0.1 seconds would be twice the delay, but at time scale 0 no game time
        // passes.
        Time.TimeScale = 0;
        Steps(10, 0.1f);
        Assert.Equal(0, taps());

        Time.TimeScale = 1;
        // Four steps make 0.4 seconds, still short of 0.5. The fifth reaches it and both waits
        // fire, and ten more steps show that neither repeats.
        Steps(4, 0.1f);
        Assert.Equal(0, taps());
        Steps(1, 0.1f);
        Assert.Equal(2, taps());
        Steps(10, 0.1f);
        Assert.Equal(2, taps());
    }

    [Fact]
    public void A_destroyed_delayed_dispatch_fires_nothing()
    {
        var command = new SceneObject("delayed").AddComponent<DelayedDispatchEventCommand>();
        command.Delay = new NumericBinding { fallback = 0.1f };
        command.TargetEvent = new EventBinding(_hud, "tap");
        var taps = Count("tap");
        PlayhostObject.Destroy(command.SceneObject);

        // Half a second in all, well past the delay of 0.1, so a wait that survived the
        // destruction would show up as a tap.
        Steps(5, 0.1f);
        Assert.Equal(0, taps());
    }

    [Theory]
    [InlineData("https://example.com/news?a=1&b=2", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("example.com", false)]
    [InlineData("--help", false)]
    [InlineData("https://", false)]
    public void An_open_url_button_opens_only_web_addresses(string? address, bool opened)
    {
        var opener = new RecordingOpener();
        Application.UrlOpener = opener;
        var o = new SceneObject("link") { IsActive = false };
        var button = o.AddComponent<Button>();
        var command = o.AddComponent<OpenUrlButtonCommand>();
        // A null address leaves the command without a target at all, while the empty string gives
        // it a binding that yields an empty address.
        command.Target = address is null ? null : new StringBinding(null, "none") { fallback = address };
        o.IsActive = true;

        button.OnPointerClick(new PointerEventData(0));

        // An accepted address must reach the opener exactly once and unchanged, so the upper-case
        // one stays upper-case.
        Assert.Equal(opened ? [address!] : [], opener.Opened);
    }

    [Fact]
    public void An_open_url_button_listens_to_its_button_only_while_enabled()
    {
        var opener = new RecordingOpener();
        Application.UrlOpener = opener;
        var o = new SceneObject("link");
        var button = o.AddComponent<Button>();
        o.AddComponent<OpenUrlButtonCommand>().Target = new StringBinding(null, "none") { fallback = "https://example.com" };
        var command = o.GetComponent<OpenUrlButtonCommand>()!;
        // Added to an active object, the command was already listening, so disabling has to detach
        // it. The single opening at the end shows that the first click was ignored and that
        // enabling again attached it only once.
        command.Enabled = false;
        button.OnPointerClick(new PointerEventData(0));
        command.Enabled = true;
        button.OnPointerClick(new PointerEventData(0));
        Assert.Single(opener.Opened);
    }

    [Fact]
    public void The_engine_event_commands_follow_their_event_while_enabled_and_on_each_enable()
    {
        var o = new SceneObject("events") { IsActive = false };
        var forward = o.AddComponent<PlayhostEventDispatchCommand>();
        forward.SourceEvent = new EventBinding(_hud, "tap");
        var forwarded = 0;
        forward.PlayhostEvent!.AddListener(() => forwarded++);
        o.AddComponent<EventDispatchApplicator>().SourceEvent = new EventBinding(_hud, "other");
        // Subscribed before the activation below, since the applicator dispatches "other" on being
        // enabled.
        var others = Count("other");

        o.IsActive = true;
        o.IsActive = false;
        o.IsActive = true;
        Hud.Event(_hud, "tap").Dispatch();
        o.IsActive = false;
        Hud.Event(_hud, "tap").Dispatch();

        // One tap was sent while enabled and one while disabled, so one is forwarded. The object
        // was enabled twice, so "other" fired twice.
        Assert.Equal((1, 2), (forwarded, others()));
    }

    /// <summary>
    /// Returns a function that reads the running count, so a test can check it repeatedly. Only
    /// dispatches after this call are counted, so call it before the action under test.
    /// </summary>
    private Func<int> Count(string eventName)
    {
        var count = 0;
        Hud.Event(_hud, eventName).Subscribe(new Recorder(eventName, [], () => count++));
        return () => count;
    }

    /// <summary>
    /// Runs one frame of input and update. BeginFrame comes before SetKey so that a key change
    /// belongs to the frame about to run. Without a key nothing is changed, and a key set down
    /// earlier stays down.
    /// </summary>
    private static void Frame(KeyCode? key = null, bool down = true)
    {
        Input.BeginFrame();
        if (key is { } k)
        {
            Input.SetKey(k, down);
        }

        Host.Current.RunFrame(0.02f);
    }

    /// <summary>
    /// Runs several frames of the given length. The time scale decides how much game time they
    /// amount to.
    /// </summary>
    private static void Steps(int count, float seconds)
    {
        for (var i = 0; i < count; i++)
        {
            Host.Current.RunFrame(seconds);
        }
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = [];

        public void Open(string address) => Opened.Add(address);
    }
}
