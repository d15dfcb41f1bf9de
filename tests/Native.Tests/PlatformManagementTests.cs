/*
 * Checks how the platform layer reads the device and session description, launch data, deep links
 * and pointer state from the native side, and how it reacts to messages from there. The
 * constructor registers RecordingUtils as the Utils class, so a test can prepare answers such as
 * LaunchIntent and read back the calls that were sent. Tests that need the real desktop answers
 * call RestoreDesktopClasses before InternalInitialize. Posted messages and pointer changes are
 * queued, so Bridge.Drain has to run before their effects are checked.
 */
using Playhost.Native;
using Playhost.Native.Services;
using TQ.NativeServices;

namespace Native.Tests;

public sealed class PlatformManagementTests : IDisposable
{
    private readonly Bridge _bridge = new();

    /// <summary>
    /// Registration comes before any InternalInitialize call, since initialising takes hold of the
    /// Utils class and keeps it.
    /// </summary>
    public PlatformManagementTests() => NativeSide.Register(PlatformManagement.UtilsClassName, typeof(RecordingUtils));

    public void Dispose() => _bridge.Dispose();

    [Fact]
    public void Without_a_session_description_the_defaults_stand_and_the_version_mismatch_is_a_platform_error()
    {
        var errors = new List<string>();
        // Subscribed before initialising because the version check raises its error during that
        // call.
        PlatformManagement.OnPlatformError += errors.Add;
        // Taken before initialising, so that the final check counts only the handles which
        // initialising leaves open.
        var before = NativeSide.LiveHandles;

        PlatformManagement.InternalInitialize();

        var device = PlatformManagement.CurrentDevice;
        // RecordingUtils has no session text prepared here and answers null, so these are the
        // values the device has without a description.
        Assert.Equal(("", "Unknown", "Unknown", "unknown", ""), (device.DeviceName, device.OsVersion, device.NetworkOperator, device.NetworkType, device.Country));
        Assert.Equal((0L, 0L, false), (device.DiskTotal, device.DiskFree, device.IsSamsungDex));
        Assert.Equal((true, false), (device.Cursor.IsVisible, device.Cursor.IsLocked));
        Assert.Equal("0.0.0", PlatformManagement.CurrentSession.LibraryVersion);
        Assert.Equal(["Plugin and native versions doesn't equals: 4.5.11 and 0.0.0"], errors);
        // The same message also goes to the log as an engine error, besides the event checked
        // above.
        Assert.Contains(_bridge.Lines, static l => l.StartsWith("engine Error|", StringComparison.Ordinal)
            && l.EndsWith("Plugin and native versions doesn't equals: 4.5.11 and 0.0.0", StringComparison.Ordinal));
        // Only the Utils class stays held; the activity and the analytics handles were released.
        Assert.Equal(before + 1, NativeSide.LiveHandles);
    }

    [Fact]
    public void The_desktop_sides_own_description_fills_the_device_without_a_platform_error()
    {
        // Undoes the constructor's registration. The desktop side then describes itself with
        // version 4.5.11, which matches the plugin, so no mismatch is reported.
        NativeSide.RestoreDesktopClasses();
        var errors = new List<string>();
        PlatformManagement.OnPlatformError += errors.Add;

        PlatformManagement.InternalInitialize();

        var device = PlatformManagement.CurrentDevice;
        Assert.Empty(errors);
        Assert.Equal("4.5.11", PlatformManagement.CurrentSession.LibraryVersion);
        Assert.Equal(System.Net.Dns.GetHostName(), device.DeviceName);
        Assert.True(device.HasQwertyKeyboard);
        Assert.True(device.DiskTotal > 0);
        Assert.Equal(96, device.DisplayMetrics.Density);
        Assert.True(device.GetMemoryInfo().MemoryTotal > 0);
        // The expected call is a new object, so this match relies on NativeCall comparing its
        // contents.
        Assert.Contains(new NativeCall(DesktopClasses.FirebaseApp, "initializeApp", [PlayhostPlayer.CurrentActivity]), NativeSide.Recorded);
    }

    [Fact]
    public void The_sides_messages_change_the_device_and_raise_the_events()
    {
        // Done before the platform is initialised, as in the other tests here that post messages
        // to it.
        TQ.NativeServices.Core.CoreInitialization.Initialize();
        PlatformManagement.InternalInitialize();
        var events = new List<string>();
        PlatformManagement.OnNetworkStateChanged += t => events.Add("network " + t);
        PlatformManagement.OnDeviceConfigurationChanged += d => events.Add($"configuration {d.InMultiWindowMode} {d.DisplayMetrics.DisplayWidth}");
        PlatformManagement.OnMemoryWarning += () => events.Add("memory");
        PlatformManagement.OnPlatformError += e => events.Add("error " + e);

        NativeSide.PostMessage("OnNetworkChanged", "ethernet");
        // Posted as 900 wide and 1600 high, yet DisplayWidth is expected to be 1600, the longer
        // side.
        NativeSide.PostMessage("OnConfigurationChanged", "{\"inMultiWindowMode\":true,\"displayMetrics\":{\"displayWidth\":900,\"displayHeight\":1600}}");
        // Text that cannot be parsed raises a platform error and no configuration event, and the
        // messages after it are still handled.
        NativeSide.PostMessage("OnConfigurationChanged", "not json");
        NativeSide.PostMessage("OnMemoryWarning", "");
        NativeSide.PostMessage("OnError", "from the side");
        Bridge.Drain();

        // One list collects every event, so this checks the order of delivery as well as the
        // contents.
        Assert.Equal(["network ethernet", "configuration True 1600", "error Failed to deserialize configuration data", "memory", "error from the side"], events);
        Assert.Equal("ethernet", PlatformManagement.CurrentDevice.NetworkType);
    }

    [Fact]
    public void Launch_extras_come_in_pairs_skipping_empty_keys_a_lone_last_element_and_repeats()
    {
        PlatformManagement.InternalInitialize();
        // Read in twos: "count" with 3 is kept, the empty key is skipped with its value, the
        // second "count" loses to the first and is logged as a warning, "flag" is kept, and
        // "lonely" has no value and is dropped.
        RecordingUtils.LaunchIntent = ["count", 3, "", "skipped", "count", 4, "flag", true, "lonely"];
        // Taken after initialising, because the Utils class stays held from then on. Reading the
        // launch options must release whatever handles it opens.
        var before = NativeSide.LiveHandles;

        var options = PlatformManagement.GetLaunchOptions()!;

        Assert.Equal(new Dictionary<string, object?> { ["count"] = 3, ["flag"] = true }, options);
        Assert.Contains(_bridge.Lines, static l => l.StartsWith("Warning|", StringComparison.Ordinal) && l.Contains("'count'", StringComparison.Ordinal));
        Assert.Equal(before, NativeSide.LiveHandles);

        // The options are read anew on each call, so a replaced intent counts at once. Five
        // elements make two pairs and a leftover.
        RecordingUtils.LaunchIntent = ["a", 1, "b", 2, "c"];
        Assert.Equal(2, PlatformManagement.GetLaunchOptions()!.Count);
        RecordingUtils.LaunchIntent = null;
        Assert.Null(PlatformManagement.GetLaunchOptions());
        Assert.Equal(LaunchSource.Default, PlatformManagement.GetLaunchSource());
    }

    /// <summary>
    /// A value that starts like JSON but does not parse, such as "[1, 2", is kept as text.
    /// Serialising the result shows the difference: text comes back in quotes, parsed data does
    /// not.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":7,\"tags\":[\"a\",true],\"inner\":{\"x\":1.5}}", "{\"id\":7,\"tags\":[\"a\",true],\"inner\":{\"x\":1.5}}")]
    [InlineData("{broken}", "\"{broken}\"")]
    [InlineData("[1, 2", "\"[1, 2\"")]
    [InlineData("plain", "\"plain\"")]
    public void Json_looking_launch_values_are_parsed_and_others_stay_text(string value, string json)
    {
        PlatformManagement.InternalInitialize();
        RecordingUtils.LaunchIntent = ["value", value];

        var options = PlatformManagement.GetLaunchOptions()!;

        Assert.Equal(json, System.Text.Json.JsonSerializer.Serialize(options["value"]));
    }

    [Fact]
    public void Launch_values_deeper_than_64_levels_stay_text()
    {
        PlatformManagement.InternalInitialize();
        // 80 nested arrays are well-formed JSON but exceed the limit of 64 levels, so parsing
        // fails and the very same text is expected back.
        var deep = new string('[', 80) + new string(']', 80);
        RecordingUtils.LaunchIntent = ["deep", deep];
        Assert.Equal(deep, PlatformManagement.GetLaunchOptions()!["deep"]);
    }

    /// <summary>
    /// The ".shortcuts." part is matched with regard to case and must be followed by a name.
    /// "Daily" then becomes the id "daily"; the other rows leave the action untouched.
    /// </summary>
    [Theory]
    [InlineData("com.corvane.game.shortcuts.Daily", "daily")]
    [InlineData("com.corvane.game.SHORTCUTS.Daily", null)]
    [InlineData("com.corvane.game.shortcuts.", null)]
    [InlineData("com.corvane.game.open", null)]
    public void A_shortcut_action_becomes_shortcut_data_with_its_id_in_lower_case(string action, string? id)
    {
        PlatformManagement.InternalInitialize();
        RecordingUtils.LaunchIntent = ["action", action];

        var options = PlatformManagement.GetLaunchOptions()!;

        if (id is null)
        {
            Assert.Equal(action, options["action"]);
            Assert.Equal(LaunchSource.Default, PlatformManagement.GetLaunchSource());
        }
        else
        {
            // The action entry is replaced, not copied: shortcutData stands in its place and holds
            // the id in a nested dictionary.
            Assert.False(options.ContainsKey("action"));
            Assert.Equal(id, ((Dictionary<string, object?>)options["shortcutData"]!)["id"]);
            Assert.Equal(LaunchSource.FromShortcut, PlatformManagement.GetLaunchSource());
        }
    }

    /// <summary>
    /// Keys are ranked: a push, marked by notificationData or google.message_id, beats a local
    /// push, and launchUri counts only when none of the others is present.
    /// </summary>
    [Theory]
    [InlineData(new[] { "launchUri", "notificationData" }, LaunchSource.FromPush)]
    [InlineData(new[] { "google.message_id", "localNotificationData" }, LaunchSource.FromPush)]
    [InlineData(new[] { "launchUri", "localNotificationData" }, LaunchSource.FromLocalPush)]
    [InlineData(new[] { "launchUri", "shortcutData" }, LaunchSource.FromShortcut)]
    [InlineData(new[] { "launchUri" }, LaunchSource.FromUri)]
    [InlineData(new[] { "other" }, LaunchSource.Default)]
    public void The_first_matching_key_names_the_launch_source(string[] keys, LaunchSource source)
    {
        PlatformManagement.InternalInitialize();
        // Flattens the keys into the key and value pairs of an intent, giving each key the same
        // JSON object.
        RecordingUtils.LaunchIntent = keys.SelectMany(static k => new object?[] { k, "{\"campaign\":\"spring\"}" }).ToArray();

        Assert.Equal(source, PlatformManagement.GetLaunchSource());
        // The campaign is found inside either kind of notification data. The same object under
        // shortcutData or launchUri is not searched, so those rows expect null.
        Assert.Equal(keys.Contains("notificationData") ? "spring" : keys.Contains("localNotificationData") ? "spring" : null,
            PlatformManagement.GetLaunchPushParam("campaign"));
    }

    /// <summary>
    /// Text that is not an absolute URI gives null and not an exception, and so does empty text.
    /// </summary>
    [Theory]
    [InlineData("vantor://lobby/offer?id=3", "vantor://lobby/offer?id=3")]
    [InlineData("not a uri", null)]
    [InlineData("", null)]
    public void The_launch_uri_is_parsed_or_null(string text, string? uri)
    {
        PlatformManagement.InternalInitialize();
        RecordingUtils.LaunchIntent = ["launchUri", text];
        Assert.Equal(uri, PlatformManagement.GetLaunchUri()?.AbsoluteUri);
    }

    [Fact]
    public void A_deep_link_arriving_before_any_subscriber_is_delivered_once_to_the_first_subscription()
    {
        NativeSide.RestoreDesktopClasses();
        TQ.NativeServices.Core.CoreInitialization.Initialize();
        PlatformManagement.InternalInitialize();
        var first = new List<string>();
        var second = new List<string>();

        // Nobody is subscribed yet, so the link has to be kept until the first handler is added.
        NativeSide.PostMessage("OnDynamicLink", "{\"link\":\"vantor://join/squad/42\"}");
        Bridge.Drain();
        SessionInfo.DeepLinkReceived += u => first.Add(u.AbsoluteUri);
        SessionInfo.DeepLinkReceived += u => second.Add(u.AbsoluteUri);
        // The same link again, now with two subscribers. It must not be raised a second time, so
        // the first list still has one entry and the second stays empty.
        NativeSide.PostMessage("OnDynamicLink", "{\"link\":\"vantor://join/squad/42\"}");
        Bridge.Drain();
        Assert.Equal(["vantor://join/squad/42"], first);
        Assert.Empty(second);

        // A different link is news to both subscribers and becomes the current DeepLink.
        NativeSide.PostMessage("OnDynamicLink", "{\"link\":\"vantor://join/squad/43\"}");
        Bridge.Drain();
        Assert.Equal(["vantor://join/squad/42", "vantor://join/squad/43"], first);
        Assert.Equal(["vantor://join/squad/43"], second);
        Assert.Equal("vantor://join/squad/43", SessionInfo.DeepLink!.AbsoluteUri);
    }

    [Fact]
    public void The_launch_link_of_the_game_is_answered_when_someone_subscribes()
    {
        NativeSide.RestoreDesktopClasses();
        // Set before initialising, so the link is already there when the desktop side is started.
        DeepLinking.LaunchLink = new Uri("vantor://join/squad/7");
        TQ.NativeServices.Core.CoreInitialization.Initialize();
        PlatformManagement.InternalInitialize();
        var heard = new List<string>();

        SessionInfo.DeepLinkReceived += u => heard.Add(u.AbsoluteUri);
        Bridge.Drain();

        Assert.Equal(["vantor://join/squad/7"], heard);
    }

    /// <summary>
    /// An error text from the side is passed on in the message. A missing link, one that is no URI,
    /// or a JSON root that is not an object is reported with the name DataFormatException.
    /// </summary>
    [Theory]
    [InlineData("{\"error\":\"expired\"}", "Deep link failed: expired")]
    [InlineData("{\"other\":1}", "Deep link failed: DataFormatException")]
    [InlineData("{\"link\":\"no scheme here\"}", "Deep link failed: DataFormatException")]
    [InlineData("[1]", "Deep link failed: DataFormatException")]
    public void A_deep_link_message_without_a_link_is_a_platform_error(string data, string error)
    {
        PlatformManagement.InternalInitialize();
        var errors = new List<string>();
        PlatformManagement.OnPlatformError += errors.Add;

        PlatformManagement.CurrentSession.DynamicLinkReceived(data);
        // Empty data is ignored: the single expected error comes from the call above.
        PlatformManagement.CurrentSession.DynamicLinkReceived("");

        Assert.Equal([error], errors);
        Assert.Null(SessionInfo.DeepLink);
    }

    [Theory]
    [InlineData(false, false, "setPointerIcon 0")]
    [InlineData(false, true, "setPointerIcon -1")]
    public void Hiding_the_pointer_sends_zero_or_minus_one_in_desktop_mode_and_showing_sends_1000(bool visible, bool desktopMode, string hide)
    {
        PlatformManagement.InternalInitialize();
        // Decides the value sent for hiding: 0 normally, -1 when this is set. Showing sends 1000
        // in both cases.
        PlatformManagement.CurrentDevice.IsSamsungDex = desktopMode;
        var cursor = PlatformManagement.CurrentDevice.Cursor;

        cursor.Visible = visible;
        Bridge.Drain();
        // Sets a value that already holds. The expected list contains the hide call once, so an
        // unchanged value is not sent again.
        cursor.Visible = visible;
        Bridge.Drain();
        Assert.False(cursor.Visible);
        cursor.Visible = true;
        cursor.Locked = true;
        Bridge.Drain();

        Assert.Equal([hide, "setPointerIcon 1000", "setPointerCapture True"], RecordingUtils.Calls);
        Assert.True(cursor.Visible && cursor.Locked);
    }

    [Fact]
    public void A_pointer_change_the_side_refuses_is_not_stored()
    {
        PlatformManagement.InternalInitialize();
        // Makes SetPointerIcon and SetPointerCapture return false, as if the side had refused the
        // change. The cursor must then keep its former state, visible and not locked.
        RecordingUtils.Accepts = false;
        var cursor = PlatformManagement.CurrentDevice.Cursor;

        cursor.Visible = false;
        cursor.Locked = true;
        Bridge.Drain();

        Assert.True(cursor.Visible);
        Assert.False(cursor.Locked);
    }

    [Fact]
    public void Meta_values_and_command_line_arguments_come_from_the_side()
    {
        PlatformManagement.InternalInitialize();

        // RecordingUtils answers only the key "known" and returns null for others, which is what
        // brings out the fallback.
        Assert.Equal("value", SessionInfo.GetMetaValue("known", "fallback"));
        Assert.Equal("fallback", SessionInfo.GetMetaValue("unknown", "fallback"));
        Assert.Equal("fallback", SessionInfo.GetMetaValue("", "fallback"));
        // The first command line element is the program itself and is left out; the rest is joined
        // with spaces.
        Assert.Equal(string.Join(' ', Environment.GetCommandLineArgs().Skip(1)), PlatformManagement.CurrentSession.GetAndroidCmdArgs());
    }
}
