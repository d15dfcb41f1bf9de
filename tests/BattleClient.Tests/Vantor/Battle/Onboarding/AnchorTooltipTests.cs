using global::Vantor.Battle.Content;
using global::Vantor.Context;
using global::Vantor.Presentation.Components;
using global::Vantor.Services;
using global::Vantor.UI;
using Playhost;
using global::Vantor;
using ReactiveBindings;

namespace BattleClient.Tests.Vantor.Battle.Onboarding;

/// <summary>The battle tutorial's tooltip beside the widget its hint points at, in windows of the HUD's 16:9.</summary>
public sealed class AnchorTooltipTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly IDisposable _scope = RootContext.Kernel.GrabScope();
    private readonly BattleOnboardingService _service;
    private readonly (int Width, int Height) _before = (Screen.Width, Screen.Height);

    public AnchorTooltipTests()
    {
        var canvas = Canvas.Create("overlay");
        var frame = RectTransform.Create("frame", canvas.SceneObject.Transform);
        frame.SceneObject.AddComponent<SoftMask>();
        var holder = new SceneObject("holder") { IsActive = false };
        holder.Transform.SetParent(canvas.SceneObject.Transform);
        var overlay = holder.AddComponent<OnboardingOverlay>();
        overlay.frame = frame;
        holder.IsActive = true;
        _service = new BattleOnboardingService(overlay, new Localization());
        RootContext.Kernel.SyncPush(_service);
    }

    public void Dispose()
    {
        Screen.SetSize(_before.Width, _before.Height);
        _scope.Dispose();
        _host.Dispose();
    }

    // The first shop slot and Ready as the HUD lays them out at 1280 x 720 (left, top, width, height, from the top left).
    // Above them, the tooltip covered the top bar's Fight view and the bag's bottom row.
    [Theory]
    [InlineData("shop/slot-0", 204, 40, 151, 94, "Drag the club into your bag", 1280, 720)]
    [InlineData("shop/slot-0", 204, 40, 151, 94, "Drop it on your club to merge", 1024, 576)]
    [InlineData("hud/ready", 505, 634, 270, 72, "Press Ready when your bag is packed", 1280, 720)]
    [InlineData("hud/ready", 505, 634, 270, 72, "Press Ready when your bag is packed", 1024, 576)]
    public void The_tooltip_stands_beside_its_widget_inside_the_window_and_nothing_of_it_over_what_lies_above(string id, int left, int top, int width, int height,
        string text, int windowWidth, int windowHeight)
    {
        Screen.SetSize(windowWidth, windowHeight);
        var scale = windowWidth / 1280f;
        var hud = Canvas.Create("hud");
        var widget = Layout.At(id, hud.SceneObject.Transform, Anchor.TopLeft, new Vector2(width * scale, height * scale), new Vector2(left * scale, top * scale));
        widget.SceneObject.AddComponent<Image>();
        // The tutorial's canvas scales with the HUD, as the game's does.
        var tutorial = Canvas.Create("tutorial");
        tutorial.SceneObject.AddComponent<global::Vantor.Battle.Content.Overlay.HudScaler>();

        var anchor = TutorialContent.AttachAnchor(widget, id, tutorial.SceneObject.Transform);
        Assert.True(_service.ShowHint(id, text, isTough: false, null));
        HostFrame.Run(0.02f);
        HostFrame.Run(0.02f);

        var tip = (RectTransform)anchor.tooltip!.SceneObject.Transform;
        var box = tip.ScreenRect;
        var marked = widget.ScreenRect;
        Assert.True(tip.SceneObject.ActiveInHierarchy, "no tooltip");
        Assert.True(box.X >= 0 && box.XMax <= windowWidth && box.Y >= 0 && box.YMax <= windowHeight, $"the tooltip {box} leaves the window");
        // The screen's rectangles count up from the bottom: nothing of the tooltip above the widget's top, none of it on the widget.
        Assert.True(box.YMax <= marked.YMax, $"the tooltip {box} reaches above {marked}");
        Assert.True(box.XMax <= marked.X || box.X >= marked.XMax, $"the tooltip {box} covers {marked}");
        // Its text whole inside it: a line too long for the room beside the widget goes on to a second.
        var label = tip.SceneObject.GetComponentInChildren<TextLabel>()!;
        Assert.Equal(text, label.Text.Replace('\n', ' '));
        var longest = label.Text.Split('\n').Max(static l => l.Length);
        Assert.True(longest * label.FontSize * 0.56f <= tip.SizeDelta.X - 16, $"\"{label.Text}\" is wider than its tooltip of {tip.SizeDelta.X}");

    }

    // Its text is its key: a test names the text it reads.
    private sealed class Localization : ILocalizationService
    {
        public IReadOnlyList<string> SupportedLanguageIds => ["en"];

        public string CurrentLanguageId => "en";

        public bool TryLocalize(string key, out string text)
        {
            text = key;
            return true;
        }

        public void ChangeLocale(string locale)
        {
        }

        public Task Actualize(global::Vantor.Foundation.Satchel.Definitions.ISatchelDefinitionCatalog catalog) => Task.CompletedTask;

        public IDisposable? Subscribe(ISubscriber subscriber) => null;
    }
}
