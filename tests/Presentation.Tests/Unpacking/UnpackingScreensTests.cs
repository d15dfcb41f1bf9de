/*
 * Attaches the unpacking screen and the lucky wheel screen to real scene objects and checks what
 * they write to their views and what they undo on leaving. The constructor pushes the services and
 * then the stage's scene service onto a kernel, which each test passes to Attach. Unpacking and
 * WheelScreen build the screens with hand-made view models. Deactivating a screen's object is how
 * the tests leave it, and it must restore the stage or cancel a running spin.
 */
using Deduz;
using Playhost;
using Reactive.ViewModels;
using ReactiveBindings;
using TestSupport;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Meta.Model;
using Vantor.Presentation;
using Vantor.Screens;
using Vantor.Services;
using static Presentation.Tests.Unpacking.UnpackingFixture;
using static Presentation.Tests.Views;
using C = Vantor.Battle.Utility.TableJson.Collection;

namespace Presentation.Tests.Unpacking;

public sealed class UnpackingScreensTests : FrameFixture
{
    private readonly StubPlayerModel _player = Rewards.RewardViews.Player();
    private readonly RecordingScreens _screens = new();
    private readonly Kernel _kernel = new();
    private readonly Camera _camera;
    private readonly Canvas _contentCanvas;
    private readonly MetaSceneService _scene;

    public UnpackingScreensTests()
    {
        // Layer 8 receives the name the scene service uses for the stage. StageHidden tests bit 8,
        // so both places must keep the same number.
        LayerMask.SetName(8, MetaSceneService.StaticGeometryLayer);
        _camera = new SceneObject("stage camera").AddComponent<Camera>();
        _contentCanvas = Canvas.Create("content canvas");
        // The canvas starts disabled, so finding it enabled after Attach shows that the screen
        // switched it on.
        _contentCanvas.Enabled = false;
        _scene = new MetaSceneService(new MetaSceneDefinition { backgroundCamera = _camera, contentCanvas = _contentCanvas });
        // The 150 soft and 20 hard are balances after the reward; the expected panel amounts below
        // are derived from them.
        _ = _kernel.Push(new Services(_screens, _player, Funds(150, 20)), CancellationToken.None);
        _ = _kernel.Push(_scene, CancellationToken.None);
    }

    public override void Dispose()
    {
        // The kernel goes first, before the base fixture tears down.
        _kernel.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The stage counts as hidden when the camera's culling mask lacks the bit of layer 8, which is
    /// 256.
    /// </summary>
    private bool StageHidden => (_camera.CullingMask & (1 << 8)) == 0;

    private (LootBoxUnpackingScreen Screen, CompositeViewModel View, ViewModel Animation) Unpacking()
    {
        // This view has no animation keys. They can be found through the composite only once the
        // screen has included the copied content's view model.
        var own = Model([E("screen/back")], new C("rewards", Entry), new C("resources", ResourceEntry));
        var view = own.SceneObject.AddComponent<CompositeViewModel>();
        view.IncludeViewModel(own);
        var template = new SceneObject("content template");
        var animation = template.AddComponent<ViewModel>();
        animation.Table = Vantor.Battle.Utility.TableJson.Build(E("animation/start"), B("rewards/complete"));
        var content = template.AddComponent<LootBoxUnpackingContent>();
        content.animationViewModel = animation;
        content.backgroundCanvas = template.AddComponent<Canvas>();
        // The template stays inactive because the screen shows a copy of it, which the test checks
        // by comparing the two animation view models.
        template.SetActive(false);
        var screen = own.SceneObject.AddComponent<LootBoxUnpackingScreen>();
        screen.viewModel = view;
        screen.contentTemplate = content;
        return (screen, view, animation);
    }

    [Fact]
    public void The_unpacking_screen_lists_the_reward_over_the_stage_and_puts_the_stage_back_when_it_goes()
    {
        var (screen, view, animation) = Unpacking();
        var attach = screen.Attach(new LootBoxScreenData("box", Of(Soft(100), Chest())), _kernel, CancellationToken.None);

        // No frame is stepped before this line: attaching has to complete synchronously.
        Assert.True(attach.IsCompletedSuccessfully);
        Assert.Equal(["Currency", "Chest"], view.Items("rewards").Select(static e => e.Text("reward/type")));
        var resources = view.Items("resources");
        // Soft is 150 - 100 = 50, the balance before the reward, while the chest changes nothing
        // and hard stays at 20.
        Assert.Equal((50, 20, false, false), (resources[0].Int("resource/amount"), resources[1].Int("resource/amount"),
            resources[0].Bool("resource/interactable"), resources[1].Bool("resource/interactable")));
        Assert.True(StageHidden);
        Assert.True(_contentCanvas.Enabled);
        var content = screen.Content!;
        Assert.NotSame(animation, content.animationViewModel);
        Assert.Same(_camera, content.backgroundCanvas!.WorldCamera);
        // One view model answers both the screen's keys and the copied content's.
        Assert.Same(content.animationViewModel!.LookupProperty(new PropertyKey("animation/start", PropertyType.Event)),
            view.LookupProperty(new PropertyKey("animation/start", PropertyType.Event)));

        view.Fire("screen/back");
        Assert.Equal([(ScreenId.Previous, StyleId.Default, (IScreenData?)null, true)], _screens.Shown);

        // Deactivation alone must undo everything: the camera mask, the canvas, the copied content
        // and the included view model.
        screen.SceneObject.SetActive(false);
        Assert.False(StageHidden);
        Assert.False(_contentCanvas.Enabled);
        // Either sign of destruction is accepted, the flag on the object or the liveness check.
        Assert.True(content.SceneObject.IsDestroyed || !PlayhostObject.IsAlive(content.SceneObject));
        // Only the screen's own view model remains, so keys no longer resolve to the destroyed
        // content.
        Assert.Single(view.includes);
    }

    [Fact]
    public void The_unpacking_screen_refuses_other_screen_data()
    {
        var (screen, _, _) = Unpacking();
        // The exception leaves the Attach call itself; a task that failed later would not satisfy
        // this assertion.
        Assert.Throws<ArgumentException>(() => { _ = screen.Attach(new LuckyWheelRewardScreenData(Of(), Of()), _kernel, CancellationToken.None); });
    }

    /// <summary>
    /// The order of the arguments is the order of the sectors, so a sector's position here is its
    /// zero-based index.
    /// </summary>
    private static ReceivedReward Wheel(params (string Id, int Amount)[] sectors) =>
        Of([.. sectors.Select(static s => (IReward)new CurrencyReward(s.Id, RewardPriority.Main, s.Amount, s.Amount))]);

    /// <summary>
    /// The last column is the expected index. Id and amount must both match, so hard 10 skips the
    /// sector with hard 5, and the first of two equal sectors wins. Without a match the two-sector
    /// wheels expect 2, one past their last index.
    /// </summary>
    public static TheoryData<string, ReceivedReward, ReceivedReward, int> Sectors => new()
    {
        { "sector 5 of 8", Wheel(("soft", 1), ("soft", 2), ("soft", 3), ("soft", 4), ("soft", 5), ("hard", 6), ("soft", 7), ("soft", 8)), Wheel(("hard", 6)), 5 },
        { "the same id at another amount", Wheel(("hard", 5), ("soft", 1), ("hard", 10)), Wheel(("hard", 10)), 2 },
        { "the first of equal sectors", Wheel(("soft", 1), ("hard", 3), ("hard", 3)), Wheel(("hard", 3)), 1 },
        { "no match", Wheel(("soft", 1), ("hard", 3)), Wheel(("hard", 4)), 2 },
        { "nothing won", Wheel(("soft", 1), ("hard", 3)), Of(), 2 },
        { "amountless rewards count one", Of(Chest(), new BaseReward(RewardItemType.Mode, "duo", RewardPriority.Main)),
            Of(new BaseReward(RewardItemType.Mode, "duo", RewardPriority.Main)), 1 },
    };

    /// <summary>
    /// The first parameter only labels the row in the test output.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sectors))]
    public void The_wheel_lands_on_the_first_sector_of_the_won_id_and_amount(string _, ReceivedReward wheel, ReceivedReward won, int sector) =>
        Assert.Equal(sector, LuckyWheelRewardScreen.WonSector(new LuckyWheelRewardScreenData(wheel, won)));

    private (LuckyWheelRewardScreen Screen, ViewModel View) WheelScreen()
    {
        // The spin count is set to 3 before the screen attaches, because the target index is
        // computed from it during Attach.
        var view = Model([E("screen/back"), E("rotation-done"), I("reward/index"), I("reward/spin-count"), B("rewards/complete")],
            new C("rewards", Entry), new C("possible-rewards", Entry));
        ((IMutableProperty<int>)view.LookupProperty(new PropertyKey("reward/spin-count", PropertyType.Integer))!).Value = 3;
        var screen = view.SceneObject.AddComponent<LuckyWheelRewardScreen>();
        screen.viewModel = view;
        return (screen, view);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_wheel_turns_full_turns_and_on_to_the_sector_and_leaving_early_cancels_the_spin(bool stops)
    {
        var (screen, view) = WheelScreen();
        // Eight soft sectors with amounts 1 to 8, so the amount alone decides the winner.
        var sectors = Wheel([.. Enumerable.Range(1, 8).Select(static i => ("soft", i))]);
        var attach = screen.Attach(new LuckyWheelRewardScreenData(sectors, Wheel(("soft", 6))), _kernel, CancellationToken.None);

        // Three full turns of eight sectors plus the winning index: 3 * 8 + 5 = 29, as soft 6 sits
        // at index 5.
        Assert.Equal(29, view.Int("reward/index"));
        Assert.Equal(8, view.List("possible-rewards").Length);
        Assert.Single(view.Items("rewards"));
        Step(2);
        // The spin waits for the view's rotation-done, so stepping frames alone must not finish
        // it.
        Assert.False(attach.IsCompleted);
        if (stops)
        {
            view.Fire("rotation-done");
        }
        else
        {
            // The caller passed a token that cannot be cancelled, so the cancellation expected
            // below has to come from the screen being deactivated.
            screen.SceneObject.SetActive(false);
        }

        Step(2);
        Assert.Equal(stops, view.Bool("rewards/complete"));
        Assert.Equal(stops ? TaskStatus.RanToCompletion : TaskStatus.Canceled, attach.Status);
    }
}
