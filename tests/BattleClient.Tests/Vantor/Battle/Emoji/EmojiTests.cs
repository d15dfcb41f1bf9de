using Lattix;
using Playhost;
using QorPlay.Catalog;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using TQ.Logs.Infrastructure;
using Vantor.Battle;
using Vantor.Battle.Emoji;
using Vantor.Battle.Utility;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Emoji;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace BattleClient.Tests.Vantor.Battle.Emoji;

public sealed class EmojiTests : PresentationRig
{
    private readonly ViewModel _bubbles;
    private readonly Dictionary<string, int> _fired = [];

    public EmojiTests()
    {
        _bubbles = new SceneObject("emoji overlay").AddComponent<ViewModel>();
        _bubbles.Table = TableJson.BuildWithCollection(
            [
                new P("message/protagonist-id", PropertyType.String), new P("message/protagonist-use", PropertyType.Event),
                new P("message/protagonist-show", PropertyType.Event), new P("message/protagonist-hide", PropertyType.Event),
                new P("message/antagonist-id", PropertyType.String), new P("message/antagonist-show", PropertyType.Event),
                new P("message/antagonist-hide", PropertyType.Event),
            ],
            "message/emoji", [new P("emoji/id", PropertyType.String)]);
        foreach (var key in new[] { "message/protagonist-show", "message/protagonist-hide", "message/antagonist-show", "message/antagonist-hide" })
        {
            _fired[key] = 0;
            _bubbles.GetEvent(key, true)!.Subscribe(new Counter(() => _fired[key]++));
        }

        Loop.OverlayViewModel = _bubbles;
        World.AddComponent(Protagonist, new TeamFlag(true));
        World.AddComponent(Opponent, new TeamFlag(false));
        Systems(new EmojiResolutionSystem(), new EmojiViewSystem(EmojiViewSystemOptions.Protagonist), new EmojiViewSystem(EmojiViewSystemOptions.Antagonist));
    }

    [Fact]
    public void The_picker_lists_every_catalog_emoji_in_order_and_a_pick_becomes_one_action()
    {
        EmojiReactionCollectionPresenter.Present(Catalog, _bubbles);
        var list = _bubbles.GetCollection("message/emoji", true)!;
        Catalog.GetRegistry(out Registry<EmojiBlueprint> registry);
        Assert.Equal(registry.Blueprints.Count, list.Length);
        Assert.Equal("wave", list.GetItem(0).GetString("emoji/id", true)!.Value);
        Assert.Equal("laugh", list.GetItem(1).GetString("emoji/id", true)!.Value);

        using var presenter = (IDisposable)new EmojiReactionInputPresenter(Catalog, Input, _bubbles);
        _bubbles.GetString("message/protagonist-id", true)!.Value = "laugh";
        _bubbles.GetEvent("message/protagonist-use", true)!.Dispatch();
        Assert.Equal(SatchelInputAction.UseEmoji, Input.GetCurrentInput().Action);
        Assert.Equal(1, Input.GetCurrentInput().BlueprintIndex);

        Input.ResetCurrentInput();
        _bubbles.GetString("message/protagonist-id", true)!.Value = "shrug-404";
        _bubbles.GetEvent("message/protagonist-use", true)!.Dispatch();
        Assert.Equal(SatchelInputAction.None, Input.GetCurrentInput().Action);
        Assert.Contains("Unable to resolve catalog item for emoji 'shrug-404'", Log.Of(LogLevel.Error).Single(), StringComparison.Ordinal);
    }

    [Fact]
    public void Bubbles_show_once_per_change_hide_once_and_keep_to_their_side()
    {
        var usage = Use(Protagonist, 0);
        Pass();
        Assert.Equal((1, 0, 0, 0), Fired());
        Assert.Equal("wave", _bubbles.GetString("message/protagonist-id", true)!.Value);

        // The same emoji again while the first still shows changes nothing.
        var again = Use(Protagonist, 0);
        Pass();
        Assert.Equal((1, 0, 0, 0), Fired());

        Destroy(usage);
        Destroy(again);
        Use(Opponent, 1);
        Pass();
        Assert.Equal((1, 1, 1, 0), Fired());
        Assert.Equal("laugh", _bubbles.GetString("message/antagonist-id", true)!.Value);
        Assert.Equal("wave", _bubbles.GetString("message/protagonist-id", true)!.Value);
        Pass(3);
        Assert.Equal((1, 1, 1, 0), Fired());
    }

    [Fact]
    public void A_different_emoji_replaces_the_shown_one_and_an_owner_without_a_team_flag_is_ignored()
    {
        var first = Use(Opponent, 0);
        Pass();
        Destroy(first);
        Use(Opponent, 1);
        var stranger = World.CreateEntity();
        Use(stranger, 0);
        Pass();
        Assert.Equal((0, 0, 2, 0), Fired());
        Assert.Equal("laugh", _bubbles.GetString("message/antagonist-id", true)!.Value);
        Assert.False(World.HasComponent<EmojiView>(stranger));
        Assert.True(HasTag<EmojiViewChangedTag>(Opponent));
        Assert.False(HasTag<EmojiViewChangedTag>(Protagonist));
    }

    [Fact]
    public void The_built_in_picker_sends_a_pick_and_the_bubbles_follow_their_events()
    {
        var view = EmojiOverlayView.AddTo(RectTransform.Create("hud"), _bubbles);
        EmojiReactionCollectionPresenter.Present(Catalog, _bubbles);
        Catalog.GetRegistry(out Registry<EmojiBlueprint> registry);
        Assert.Equal(registry.Blueprints.Count, view.Buttons.Count);

        using var presenter = (IDisposable)new EmojiReactionInputPresenter(Catalog, Input, _bubbles);
        view.Buttons[1].GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(SatchelInputAction.UseEmoji, Input.GetCurrentInput().Action);
        Assert.Equal(1, Input.GetCurrentInput().BlueprintIndex);

        Use(Opponent, 0);
        Pass();
        Assert.True(view.antagonistBubble!.SceneObject.ActiveInHierarchy);
        Assert.Equal("wave", view.antagonistBubble.Text);
        Assert.False(view.protagonistBubble!.SceneObject.ActiveInHierarchy);
        _bubbles.GetEvent("message/antagonist-hide", true)!.Dispatch();
        Assert.False(view.antagonistBubble.SceneObject.ActiveInHierarchy);
    }

    private Entity Use(Entity owner, int index)
    {
        var usage = World.CreateEntity();
        World.AddComponent(usage, new EmojiUsage { Blueprint = new EmojiBlueprint(index) });
        World.AddComponent(usage, new OwnerEntity(owner));
        return usage;
    }

    private (int, int, int, int) Fired() => (_fired["message/protagonist-show"], _fired["message/protagonist-hide"],
        _fired["message/antagonist-show"], _fired["message/antagonist-hide"]);

    private sealed class Counter(Action onChanged) : ISubscriber
    {
        public void OnChanged() => onChanged();
    }
}
