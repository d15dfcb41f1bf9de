/*
 * Drives the static NativeSide through the handles that client code uses: NativeClass for static
 * members, NativeObject for instances and NativeProxy for callbacks. The constructor registers
 * ProbeClass under a native name, and calls made by that name end in its static methods. Because
 * the side's state is static, tests compare counters with a value taken beforehand, and Dispose
 * clears the dispatcher before the host goes. Message delivery happens on the side's own thread,
 * so a test must wait for it before looking at the results.
 */
using System.Text.Json.Nodes;
using Playhost;
using Playhost.Native;

namespace Platform.Tests.Playhost.Native;

/// <summary>What the client's bridge relies on of the side: names, conversions, text forms, handles and threads.</summary>
public sealed class NativeSideTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private const string Probe = "com.test.Probe";

    public NativeSideTests()
    {
        NativeSide.Register(Probe, typeof(ProbeClass));
    }

    public void Dispose()
    {
        // The dispatcher is static and would outlive the test, leaving later calls to queue into a
        // list nobody runs.
        NativeSide.MainThreadDispatcher = null;
        _host.Dispose();
    }

    [Fact]
    public void An_unregistered_class_is_not_found()
    {
        var error = Assert.Throws<NativeException>(() => new NativeClass("com.test.Missing"));
        Assert.Equal("Class not found: com.test.Missing", error.Message);
        Assert.Throws<NativeException>(() => NativeObject.Create("com.test.Missing"));

        using var core = new NativeClass(global::Playhost.Native.Services.DesktopClasses.CoreUtils);
        // Looking a class up through getJavaClass answers null for an unknown name, where the
        // NativeClass constructor throws.
        Assert.Null(core.CallStatic<NativeClass>("getJavaClass", "com.test.Missing"));
        using var found = core.CallStatic<NativeClass>("getJavaClass", Probe);
        Assert.Equal(Probe, found!.Name);
    }

    [Fact]
    public void Members_are_found_by_their_native_names_and_numbers_only_widen()
    {
        using var probe = new NativeClass(Probe);

        // The native name "twice" finds the C# method Twice, and the int 6 widens to its long
        // parameter, giving 12.
        Assert.Equal(12L, probe.CallStatic<long>("twice", 6));
        Assert.Equal("text:7", probe.CallStatic<string>("describe", 7L));
        Assert.Equal(3, probe.GetStatic<int>("counter"));
        // A double does not narrow to long, so the lookup finds no fitting method and the error
        // names the method, the argument count and the class.
        var narrowing = Assert.Throws<NativeException>(() => probe.CallStatic<long>("twice", 6.5));
        Assert.Equal("No method twice with 1 argument(s) in com.test.Probe", narrowing.Message);
        // An exception thrown inside the called method arrives wrapped: the message is carried
        // over and the original is the inner exception.
        var thrown = Assert.Throws<NativeException>(() => probe.CallStatic("fail"));
        Assert.Equal("side failure", thrown.Message);
        Assert.IsType<InvalidOperationException>(thrown.InnerException);
        Assert.Throws<NativeException>(() => probe.GetStatic<int>("nothing"));
    }

    [Theory]
    [InlineData("text", "text", "java.lang.String")]
    [InlineData(5, "5", "java.lang.Integer")]
    [InlineData(2.5f, "2.5", "java.lang.Float")]
    [InlineData(true, "true", "java.lang.Boolean")]
    public void Boxed_values_have_the_platforms_names_and_plain_text_forms(object value, string text, string className)
    {
        using var probe = new NativeClass(Probe);
        // Asking for a NativeObject wraps the returned value in a handle, even when it is a plain
        // string or number.
        using var handle = probe.CallStatic<NativeObject>("echo", value)!;

        // The text form follows the platform, not .NET: true reads "true", where bool.ToString
        // gives "True".
        Assert.Equal(text, handle.ToString());
        Assert.Equal(className, handle.ClassName);
        Assert.Equal(text, handle.Call<string>("toString"));
    }

    [Fact]
    public void Objects_read_as_json_and_handles_are_counted_until_released()
    {
        var before = NativeSide.LiveHandles;
        using var probe = new NativeClass(Probe);
        var record = probe.CallStatic<NativeObject>("record")!;
        var tree = probe.CallStatic<NativeObject>("tree")!;
        // The three new handles are probe, record and tree.
        Assert.Equal(before + 3, NativeSide.LiveHandles);

        Assert.Equal("{\"Name\":\"n\",\"Count\":2}", record.ToString());
        Assert.Equal("{\"a\":[1,2]}", tree.ToString());
        Assert.Equal(2, record.Get<int>("count"));

        record.Dispose();
        // A second Dispose must not lower the count again. Of the three handles only probe is then
        // left, hence before + 1.
        record.Dispose();
        tree.Dispose();
        Assert.Equal(before + 1, NativeSide.LiveHandles);
        Assert.Throws<ObjectDisposedException>(() => record.Get<int>("count"));
    }

    [Fact]
    public void Messages_reach_listeners_on_the_sides_thread_and_objects_given_to_proxies_are_released_after_the_call()
    {
        var heard = new List<(string, string, string?)>();
        // Nobody listens yet, and the message is not kept for the listener added next: only the
        // later one may show up in heard.
        NativeSide.PostMessage("Before", "dropped");
        var listener = new Listener(heard);
        NativeSide.AddListener(listener);
        NativeSide.PostMessage("OnNetworkChanged", "wifi");
        // The listener fills the list on another thread, so the list is read only once the side is
        // idle.
        Assert.True(NativeSide.WaitIdle(TimeSpan.FromSeconds(5)));

        Assert.Equal([("OnNetworkChanged", "wifi", NativeSide.ThreadName)], heard);

        var before = NativeSide.LiveHandles;
        NativeObject? kept = null;
        var callback = new Callback(h => kept = h);
        // The JSON argument reaches the proxy as a NativeObject handle that lives for the length
        // of the call. Seen is filled by the time InvokeProxy returns, so the call is synchronous.
        NativeSide.InvokeProxy(callback, "invoke", new JsonObject { ["Success"] = true });
        Assert.Equal("{\"Success\":true}", callback.Seen);
        // Keeping a reference does not keep the handle alive; a callback has to read what it needs
        // before it returns.
        Assert.True(kept!.IsReleased);
        Assert.Equal(before, NativeSide.LiveHandles);
        Assert.Throws<NativeException>(() => NativeSide.InvokeProxy(callback, "absent"));
    }

    [Fact]
    public void The_main_thread_is_reached_through_the_installed_dispatcher_only()
    {
        using var core = new NativeClass(global::Playhost.Native.Services.DesktopClasses.CoreUtils);
        var runnable = new Runnable();
        Assert.Throws<NativeException>(() => core.CallStatic("runOnPlayhostThread", runnable));

        var queued = new List<Action>();
        // The dispatcher only queues the action, which lets the test see that nothing runs until
        // the queue is worked off.
        NativeSide.MainThreadDispatcher = queued.Add;
        core.CallStatic("runOnPlayhostThread", runnable);
        Assert.Equal(0, runnable.Runs);
        // Assert.Single returns the one queued action, and the trailing parentheses run it.
        Assert.Single(queued)();
        Assert.Equal(1, runnable.Runs);
    }

    [Fact]
    public void Attaches_and_detaches_are_counted_per_thread()
    {
        var (attaches, detaches) = (NativeSide.Attaches, NativeSide.Detaches);
        NativeSide.AttachCurrentThread();
        Assert.True(NativeSide.IsCurrentThreadAttached);
        NativeSide.DetachCurrentThread();
        Assert.False(NativeSide.IsCurrentThreadAttached);
        Assert.Equal((attaches + 1, detaches + 1), (NativeSide.Attaches, NativeSide.Detaches));
    }

    /// <summary>
    /// The members are reached by name from the tests, so renaming one here breaks the calls that
    /// use its camel-case name.
    /// </summary>
    public static class ProbeClass
    {
        public static int Counter => 3;

        public static long Twice(long value) => value * 2;

        public static string Describe(long value) => "text:" + value;

        public static object Echo(object value) => value;

        public static ProbeRecord Record() => new("n", 2);

        public static JsonObject Tree() => new() { ["a"] = new JsonArray(1, 2) };

        public static void Fail() => throw new InvalidOperationException("side failure");
    }

    public sealed record ProbeRecord(string Name, int Count);

    private sealed class Listener(List<(string, string, string?)> heard) : NativeProxy("listener")
    {
        /// <summary>
        /// Nothing in C# calls this directly: the side finds it by name and parameters. The thread
        /// name is recorded to prove where it ran.
        /// </summary>
        public void OnMessage(string message, string data) => heard.Add((message, data, Thread.CurrentThread.Name));
    }

    private sealed class Callback(Action<NativeObject> keep) : NativeProxy("action")
    {
        public string? Seen { get; private set; }

        public void Invoke(NativeObject data)
        {
            // The text is taken here, while the handle is still live.
            Seen = data.ToString();
            keep(data);
        }
    }

    private sealed class Runnable() : NativeProxy("java.lang.Runnable")
    {
        public int Runs { get; private set; }

        public void Run() => Runs++;
    }
}
