/*
 * Checks vibration, sharing, store and safe-area calls by comparing what the native side recorded,
 * or what the callbacks answered, with expected values. The constructor builds a headless host and
 * a bridge, initialises the platform, switches vibration on and empties the record, so a test sees
 * only calls made after that point. Share calls are queued and have to be drained from the bridge
 * before the record is read. VibrationCalls and Text turn recorded calls into short strings, which
 * is the notation the data rows use.
 */
using System.Text.Json;
using Playhost;
using Playhost.Native;
using DesktopClasses = Playhost.Native.Services.DesktopClasses;
using TQ.NativeServices;
using static TQ.NativeServices.Vibrator;

namespace Native.Tests;

/// <summary>Vibration, sharing, the store's pages and the safe area over the desktop side.</summary>
public sealed class PeripheralServicesTests : IDisposable
{
    private const string V = DesktopClasses.Vibrations;
    /// <summary>
    /// Created before the bridge and disposed after it, so the bridge has a host for its whole
    /// life.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Bridge _bridge = new();

    public PeripheralServicesTests()
    {
        PlatformManagement.InternalInitialize();
        // Enabled is a static member of Vibrator and outlives this instance. It is set here and
        // again in Dispose because the vibration theory turns it off for some rows.
        Enabled = true;
        // Has to come last: calls recorded while the platform initialises would otherwise show up
        // in tests that compare the record.
        NativeSide.ClearRecorded();
    }

    public void Dispose()
    {
        Enabled = true;
        _bridge.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// A row holds the form to call, the Enabled flag and the expected calls in order. Within a
    /// vibrate call, "|" separates arguments and "," separates array elements; a final -1 means no
    /// repeat. The typed form sends nothing when disabled, not even a cancel, while the other forms
    /// still cancel. Amplitudes of 0 to 1 become whole numbers up to 255 with the fraction dropped:
    /// 0.7 gives 178.5 and so 178, and the stereo pair 0.2 and 0.8 gives 127, which matches their
    /// mean of 0.5.
    /// </summary>
    public static TheoryData<string, bool, string[]> Vibrations => new()
    {
        { "type None", true, [] },
        { "type None", false, [] },
        { "type Success", true, ["cancel", "vibrate 0,20,20,80|0,40,0,255|-1"] },
        { "type HeavyImpact", true, ["cancel", "vibrate 80|255|-1"] },
        { "type Failure", true, ["cancel", "vibrate 0,40,20,40,20,80,20,20|0,127,0,127,0,255,0,40|-1"] },
        { "type Success", false, [] },
        { "ms 0", true, ["cancel"] },
        { "ms 30", true, ["cancel", "vibrate 30|-1"] },
        { "ms 30", false, ["cancel"] },
        { "amplitude 0.7", true, ["cancel", "vibrate 30|178"] },
        { "amplitude 0", true, ["cancel"] },
        { "stereo 0.2 0.8", true, ["cancel", "vibrate 30|127"] },
        { "stereo 0 0", true, ["cancel"] },
        { "pattern empty", true, ["cancel"] },
        { "pattern", false, ["cancel"] },
        { "pattern", true, ["cancel", "vibrate 40,200|178,0|2"] },
    };

    [Theory]
    [MemberData(nameof(Vibrations))]
    public void Each_vibration_form_cancels_and_forwards_as_its_rules_say(string form, bool enabled, string[] expected)
    {
        Enabled = enabled;
        // The first word picks the overload and the remaining words are its arguments. A form that
        // matches no case makes no call, so a misspelt row would pass if it expected an empty
        // list.
        switch (form.Split(' '))
        {
            case ["type", var type]:
                Vibrate(Enum.Parse<HapticType>(type));
                break;
            case ["ms", var ms]:
                Vibrate(int.Parse(ms));
                break;
            case ["amplitude", var amplitude]:
                // Parsed with the invariant culture, since a machine whose decimal separator is a
                // comma would read "0.7" differently.
                Vibrate(30, float.Parse(amplitude, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ["stereo", var left, var right]:
                Vibrate(30, float.Parse(left, System.Globalization.CultureInfo.InvariantCulture), float.Parse(right, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ["pattern", "empty"]:
                Vibrate([], [], -1, NoRepeat);
                break;
            case ["pattern"]:
                // The last argument is the index to repeat from; it comes back as the closing "|2"
                // in the expected call.
                Vibrate(VibrationPatterns.BadRoadTiming.ToArray(), VibrationPatterns.BadRoadAmplitude.ToArray(), -1, 2);
                break;
        }

        Assert.Equal(expected, VibrationCalls());
    }

    [Fact]
    public async Task A_timed_pattern_stops_its_own_vibration_and_leaves_a_later_one_alone()
    {
        var component = new AndroidVibrationComponent();

        component.Vibrate([0, 500], 300, NoRepeat);
        // PendingStop completes once the 300 ms limit has been handled. The one-minute cap turns a
        // stop that never comes into a failure instead of a hang.
        await component.PendingStop.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal(["vibrate 0,500||-1", "cancel"], VibrationCalls());

        NativeSide.ClearRecorded();
        component.Vibrate([0, 500], 300, NoRepeat);
        // Taken before the next Vibrate call, so that the wait below is for the stop that belongs
        // to the first pattern.
        var firstStop = component.PendingStop;
        component.Vibrate(1000, 1f);
        await firstStop.WaitAsync(TimeSpan.FromMinutes(1));
        // The first pattern's stop has run by now, yet no cancel is recorded, because the
        // vibration of 1000 had taken over.
        Assert.Equal(["vibrate 0,500||-1", "vibrate 1000|255"], VibrationCalls());
    }

    /// <summary>
    /// An empty value is refused with false and leaves no call. For data the record shows the byte
    /// count, so "abc" appears as 3.
    /// </summary>
    [Theory]
    [InlineData("text", "", false, null)]
    [InlineData("text", "hello", true, "shareText hello")]
    [InlineData("resource", "", false, null)]
    [InlineData("resource", "file:///a.png", true, "shareResource file:///a.png,look")]
    [InlineData("data", "", false, null)]
    [InlineData("data", "abc", true, "shareData 3,text/plain,look")]
    public void Sharing_tests_its_input_and_queues_one_call(string kind, string value, bool queued, string? recorded)
    {
        var result = kind switch
        {
            "text" => ShareApi.ShareText(value),
            "resource" => ShareApi.ShareResource(value, "look"),
            _ => ShareApi.ShareData(System.Text.Encoding.ASCII.GetBytes(value), "text/plain", "look"),
        };
        // A true result only says that the call was queued; it reaches the record when the bridge
        // is drained.
        Bridge.Drain();

        Assert.Equal(queued, result);
        Assert.Equal(recorded is null ? [] : [recorded], NativeSide.Recorded.Where(static c => c.ClassName == DesktopClasses.ShareApi).Select(Text));
    }

    [Theory]
    [InlineData("a@b.c", null, "body", true, "a@b.c||body")]
    [InlineData("a@b.c", "Hi", "", false, null)]
    [InlineData("", "Hi", "body", false, null)]
    public void An_email_needs_an_address_and_a_body_and_goes_without_a_subject_as_empty(string address, string? subject, string body, bool queued,
        string? sent)
    {
        Assert.Equal(queued, ShareApi.SendEmail(address, subject, body));
        Bridge.Drain();

        // SingleOrDefault throws on a second match, so this also fails if one mail were sent
        // twice.
        var call = NativeSide.Recorded.SingleOrDefault(static c => c.Method == "sendEMail");
        Assert.Equal(sent, call is null ? null : string.Join('|', call.Arguments));
    }

    [Fact]
    public void Review_and_update_answer_that_the_store_is_not_available()
    {
        var answers = new List<(bool, string?)>();
        // Counts both callbacks. Each adds its answer before signalling, so the list is complete
        // once the wait succeeds.
        using var done = new CountdownEvent(2);

        StoreManagement.RequestReview((ok, e) => { answers.Add((ok, e?.Message)); done.Signal(); });
        StoreManagement.RequestUpdate((ok, e) => { answers.Add((ok, e?.Message)); done.Signal(); });

        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal([(false, "Store is not available on this platform"), (false, "Store is not available on this platform")], answers);
    }

    /// <summary>
    /// Member names match in any casing. An empty error text yields no exception even when success
    /// is false, as the second row shows.
    /// </summary>
    [Theory]
    [InlineData("""{"Success":false,"Error":"busy"}""", false, "busy")]
    [InlineData("""{"success":false,"error":""}""", false, null)]
    [InlineData("""{"SUCCESS":true}""", true, null)]
    public void A_store_status_reads_its_members_without_regard_to_case(string json, bool success, string? error)
    {
        var status = StoreManagement.StatusData.FromJson(json)!;

        Assert.Equal((success, error), (status.Success, status.GetException()?.Message));
    }

    [Theory]
    [InlineData("fetchOrder", null, "Feature doesn't supported on this platform")]
    [InlineData("updateOrder", null, "Feature doesn't supported on this platform")]
    [InlineData("fetchVisibility", "", "Product id is empty")]
    [InlineData("fetchVisibility", "gems", "Feature doesn't supported on this platform")]
    [InlineData("updateVisibility", "", "Product id is empty")]
    [InlineData("updateVisibility", "gems", "Feature doesn't supported on this platform")]
    public void Promotions_are_never_supported_and_only_the_error_handler_hears_so(string operation, string? product, string message)
    {
        var errors = new List<Exception>();
        var completed = false;
        switch (operation)
        {
            case "fetchOrder":
                StoreManagement.FetchPromotionOrder(_ => completed = true, errors.Add);
                // Repeats the call without an error handler: it must neither throw nor complete,
                // and Assert.Single below proves that it adds no second error.
                StoreManagement.FetchPromotionOrder(_ => completed = true, null);
                break;
            case "updateOrder":
                StoreManagement.UpdatePromotionOrder(["gems"], () => completed = true, errors.Add);
                break;
            case "fetchVisibility":
                StoreManagement.FetchPromotionVisibility(product, _ => completed = true, errors.Add);
                break;
            default:
                StoreManagement.UpdatePromotionVisibility(product, StoreManagement.ProductStorePromotionVisibility.Show, () => completed = true, errors.Add);
                break;
        }

        Assert.False(completed);
        Assert.Equal(message, Assert.Single(errors).Message);
        // An empty product id is reported as a plain Exception, checked by exact type. A filled
        // id, or an operation that takes none, gives NotSupportedException.
        Assert.Equal(product is "" ? typeof(Exception) : typeof(NotSupportedException), errors[0].GetType());
    }

    /// <summary>
    /// The inset is measured from the top, the anchors from the bottom. With top 0.05 and height
    /// 0.9, the upper anchor is 1 - 0.05 = 0.95 and the lower one 0.95 - 0.9 = 0.05. Without
    /// display data the anchors span the full 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(null, 0f, 0f, 1f, 1f)]
    [InlineData("""{"safeInset":{"left":0,"top":0.05,"width":1,"height":0.9}}""", 0f, 0.05f, 1f, 0.95f)]
    public void The_safe_area_sets_the_anchors_at_the_end_of_the_frame_it_was_enabled(string? display, float minX, float minY, float maxX, float maxY)
    {
        if (display is not null)
        {
            using var document = JsonDocument.Parse(display);
            PlatformManagement.CurrentDevice.DisplayMetrics.ParseDisplayData(document.RootElement);
        }

        var rect = RectTransform.Create("safe");
        rect.AnchorMin = new Vector2(0.3f, 0.3f);
        rect.SceneObject.AddComponent<SafeAreaBehaviour>();
        // Adding the component must not move the anchors yet; they change only while the frame
        // below runs.
        Assert.Equal(new Vector2(0.3f, 0.3f), rect.AnchorMin);

        HostFrame.Run(0.016f);

        Assert.Equal((minX, minY, maxX, maxY), (rect.AnchorMin.X, rect.AnchorMin.Y, rect.AnchorMax.X, rect.AnchorMax.Y), new ToleranceComparer());
    }

    private static string[] VibrationCalls() => [.. NativeSide.Recorded.Where(static c => c.ClassName == V).Select(Text)];

    /// <summary>
    /// Vibrate arguments are joined with "|" because their arrays already contain commas; other
    /// methods use a comma.
    /// </summary>
    private static string Text(NativeCall call) =>
        call.Arguments.Count == 0 ? call.Method : call.Method + " " + string.Join(call.Method == "vibrate" ? "|" : ",", call.Arguments);

    /// <summary>
    /// Compares the four anchors within 0.00001, since float results such as 1 - 0.05 need not
    /// equal the literal exactly.
    /// </summary>
    private sealed class ToleranceComparer : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            Math.Abs(a.Item1 - b.Item1) < 1e-5 && Math.Abs(a.Item2 - b.Item2) < 1e-5 && Math.Abs(a.Item3 - b.Item3) < 1e-5 && Math.Abs(a.Item4 - b.Item4) < 1e-5;

        /// <summary>
        /// A constant hash keeps the equality contract: two tuples that are equal only within the
        /// tolerance could otherwise hash differently.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }
}
