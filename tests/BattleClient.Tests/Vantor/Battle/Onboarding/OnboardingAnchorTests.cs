/*
 * Exercises BattleOnboardingService against a real OnboardingOverlay, then OnboardingAnchor
 * against that service. Most registry tests use FakeAnchor, whose Calls list shows which show and
 * hide calls arrived and in what order, while the overlay's ActiveAnchor and IsFrameShown show
 * what is framed. The service is built for each test but is not pushed to the kernel, so a
 * component test can first run without a registry and then add one through Pushed. Kernel changes
 * stay inside scopes that are disposed with the test.
 */
using global::Vantor.Context;
using global::Vantor.Presentation.Components;
using global::Vantor.Services;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using global::Vantor;

namespace BattleClient.Tests.Vantor.Battle.Onboarding;

/// <summary>The battle's anchor registry and hints over a real overlay, and the anchor and overlay components.</summary>
public sealed class OnboardingAnchorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly IDisposable _scope;
    private readonly OnboardingOverlay _overlay;
    private readonly BattleOnboardingService _service;

    public OnboardingAnchorTests()
    {
        _scope = RootContext.Kernel.GrabScope();
        var canvas = Canvas.Create("overlay");
        var frame = RectTransform.Create("frame", canvas.SceneObject.Transform);
        frame.SceneObject.AddComponent<SoftMask>();
        // The holder stays inactive until the overlay has its frame, so the component never
        // becomes active with the field unset.
        var holder = new SceneObject("holder") { IsActive = false };
        holder.Transform.SetParent(canvas.SceneObject.Transform);
        _overlay = holder.AddComponent<OnboardingOverlay>();
        _overlay.frame = frame;
        holder.IsActive = true;
        _service = new BattleOnboardingService(_overlay, new NoLocalization());
    }

    public void Dispose()
    {
        // The kernel scope goes before the host, the reverse of the order in which they were
        // created.
        _scope.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Either a missing id or a missing anchor makes RegisterAnchor return null and leaves
    /// AnchorIds empty.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_id_registers_nothing(string? id)
    {
        Assert.Null(_service.RegisterAnchor(id, new FakeAnchor()));
        Assert.Null(_service.RegisterAnchor("hud/ready", null));
        Assert.Empty(_service.AnchorIds);
    }

    [Fact]
    public void A_hint_on_a_shared_id_shows_on_every_anchor_and_frames_the_last()
    {
        var (first, second) = (new FakeAnchor(), new FakeAnchor());
        using var one = _service.RegisterAnchor("shop/slot-0", first);
        // Not a using declaration, because the test disposes this registration halfway through to
        // see the overlay let go of its anchor.
        var two = _service.RegisterAnchor("shop/slot-0", second)!;

        Assert.True(_service.ShowHint("shop/slot-0", "loc_a", isTough: true, "coin"));

        // Other calls on the first anchor are filtered out; what counts is that it got the hint
        // exactly once although the overlay frames the second.
        Assert.Equal(["show loc_a coin"], first.Calls.Where(c => c.StartsWith("show", StringComparison.Ordinal)));
        Assert.Contains("show loc_a coin", second.Calls);
        Assert.Same(second, _overlay.ActiveAnchor);
        Assert.True(_overlay.IsFrameShown);

        // Removing the framed anchor lets go of the overlay; the id keeps its other anchor.
        two.Dispose();
        Assert.Null(_overlay.ActiveAnchor);
        Assert.False(_overlay.IsFrameShown);
        Assert.Equal([first], _service.AnchorsOf("shop/slot-0"));
    }

    [Fact]
    public void A_hint_again_on_the_active_anchor_changes_its_text_and_keeps_the_frame()
    {
        var anchor = new FakeAnchor();
        using var registration = _service.RegisterAnchor("hud/ready", anchor);
        _service.ShowHint("hud/ready", "loc_a", isTough: false, null);
        // Clearing the list leaves only what the second hint causes. A hide before the new show
        // would appear here and fail the exact comparison below.
        anchor.Calls.Clear();

        Assert.True(_service.ShowHint("hud/ready", "loc_b", isTough: false, null));

        // The trailing space comes from FakeAnchor joining a null icon as empty text.
        Assert.Equal(["show loc_b "], anchor.Calls);
        Assert.Same(anchor, _overlay.ActiveAnchor);
        Assert.False(_overlay.IsFrameShown);
    }

    /// <summary>
    /// Tough hints set a mask reached through a static member. Moving from a to b must hide a and
    /// leave the overlay framing b, and ResetAnchor must then clear the shared mask.
    /// </summary>
    [Fact]
    public void Unknown_ids_report_false_and_a_tough_hint_after_another_releases_the_first_mask()
    {
        Assert.False(_service.ShowHint("none", "loc", false, null));
        Assert.False(_service.ShowTooltip("none", "loc", null));
        Assert.False(_service.HideTooltip("none"));

        var (a, b) = (new FakeAnchor(), new FakeAnchor());
        using var ra = _service.RegisterAnchor("a", a);
        using var rb = _service.RegisterAnchor("b", b);
        _service.ShowHint("a", "loc", isTough: true, null);
        Assert.True(global::Vantor.Screens.MaskableGraphicRaycaster.SharedMask.IsSet);
        _service.ShowHint("b", "loc", isTough: true, null);

        Assert.Same(b, _overlay.ActiveAnchor);
        Assert.Contains("hide", a.Calls);
        Assert.True(_overlay.IsFrameShown);
        _service.ResetAnchor();
        Assert.False(global::Vantor.Screens.MaskableGraphicRaycaster.SharedMask.IsSet);
    }

    [Fact]
    public void An_anchor_without_a_registry_switches_itself_off_and_with_one_follows_its_bound_id()
    {
        // Nothing has pushed the service to the kernel yet, so this anchor finds no registry and
        // deactivates its own object.
        var alone = new SceneObject("alone").AddComponent<OnboardingAnchor>();
        Assert.False(alone.SceneObject.IsActive);

        using var pushed = new Pushed(_service);
        var model = new SceneObject("model").AddComponent<ViewModel>();
        model.Table = global::Vantor.Battle.Content.BattleContent.Properties(("id", PropertyType.String), ("tooltip/loc-key", PropertyType.String));
        var id = model.GetString(NameId.Intern("id"), required: true)!;
        id.Value = "cell-2-3";
        // The holder is activated only after prefix, binding and view model are set, so the anchor
        // registers at once under "bag/" + "cell-2-3".
        var holder = new SceneObject("anchor") { IsActive = false };
        var anchor = holder.AddComponent<OnboardingAnchor>();
        anchor.idPrefix = "bag/";
        anchor.id = new StringBinding(model, NameId.Intern("id"));
        anchor.viewModel = model;
        holder.IsActive = true;
        Assert.Equal([anchor], _service.AnchorsOf("bag/cell-2-3"));

        // Writing the bound property moves the registration: the old id loses the anchor and the
        // new one gains it, with no call on the anchor itself.
        id.Value = "cell-4-1";
        Assert.Empty(_service.AnchorsOf("bag/cell-2-3"));
        Assert.Equal([anchor], _service.AnchorsOf("bag/cell-4-1"));

        // An empty text shows the frame-less hint and hides the tooltip widget.
        var tip = new SceneObject("tip").AddComponent<TooltipWidget>();
        anchor.tooltip = tip;
        anchor.Show(string.Empty, null);
        Assert.False(tip.SceneObject.IsActive);
        anchor.Show("loc_x", null);
        Assert.True(tip.SceneObject.IsActive);
        Assert.Equal("loc_x", model.GetString(NameId.Intern("tooltip/loc-key"), required: true)!.Value);

        // Deactivating the object is enough to unregister its anchor.
        holder.IsActive = false;
        Assert.Empty(_service.AnchorIds);
    }

    /// <summary>
    /// Opens a nested kernel scope, so the service is visible to components only until this is
    /// disposed at the end of the test.
    /// </summary>
    private sealed class Pushed : IDisposable
    {
        private readonly IDisposable _scope = RootContext.Kernel.GrabScope();

        public Pushed(BattleOnboardingService service) => RootContext.Kernel.SyncPush(service);

        public void Dispose() => _scope.Dispose();
    }

    private sealed class FakeAnchor : IOnboardingAnchor
    {
        private readonly SceneObject _object = new("fake anchor");

        public List<string> Calls { get; } = [];

        public IReadOnlyList<Graphic> Mask => [];

        public Transform Transform => _object.Transform;

        public Sprite? MaskSprite => null;

        /// <summary>
        /// Both arguments go into one string, so a test can compare text, icon and order of calls
        /// together.
        /// </summary>
        public void Show(string? tooltip, string? icon) => Calls.Add("show " + tooltip + " " + icon);

        public void Hide() => Calls.Add("hide");

        public Vector2 GetScreenPosition() => new(10, 20);

        public Vector2 GetSize() => new(30, 40);
    }

    private sealed class NoLocalization : ILocalizationService
    {
        public IReadOnlyList<string> SupportedLanguageIds => ["en"];

        public string CurrentLanguageId => "en";

        /// <summary>
        /// Returns false but still hands back the key.
        /// </summary>
        public bool TryLocalize(string key, out string text)
        {
            text = key;
            return false;
        }

        public void ChangeLocale(string locale)
        {
        }

        public Task Actualize(global::Vantor.Foundation.Satchel.Definitions.ISatchelDefinitionCatalog catalog) => Task.CompletedTask;

        public IDisposable? Subscribe(ISubscriber subscriber) => null;
    }
}
