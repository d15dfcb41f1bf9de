/*
 * Checks applicators that drive layout, paging, timed events, music and styles, each against real
 * components instead of mocks. Some tests call Apply directly and look at the component, while
 * others bind to a view model and let activation and later writes do the work. Those view models
 * come from the shared panel helper or from a small JSON table written in the test. The timer test
 * depends on stepped frames, and the music test needs a kernel that already holds a sound service
 * with loaded banks.
 */
using Deduz;
using Playhost;
using Playhost.Audio;
using Reactive.Adapters;
using Reactive.Applicators.UI;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using Vantor;
using Vantor.Services;
using Vantor.UI.Styles;

namespace App.Tests.Applicators;

public sealed class UiApplicatorTests : FrameFixture
{
    /// <summary>
    /// The hidden share, 1 - value, times the side length goes to the side the bar grows towards.
    /// On a 200 by 50 rectangle, 0.25 from left to right gives 0.75 * 200 = 150 on the right, and 0
    /// from top to bottom gives the full 50 at the bottom. Values are not clamped: 1.2 gives -0.2 *
    /// 200 = -40.
    /// </summary>
    [Theory]
    [InlineData(RectMaskPaddingBarApplicator.Direction.LeftToRight, 0.25f, 0, 0, 150, 0)]
    [InlineData(RectMaskPaddingBarApplicator.Direction.LeftToRight, 1.2f, 0, 0, -40, 0)]
    [InlineData(RectMaskPaddingBarApplicator.Direction.RightToLeft, 0.5f, 100, 0, 0, 0)]
    [InlineData(RectMaskPaddingBarApplicator.Direction.BottomToTop, 0.5f, 0, 0, 0, 25)]
    [InlineData(RectMaskPaddingBarApplicator.Direction.TopToBottom, 0f, 0, 50, 0, 0)]
    public void A_mask_bar_pads_one_side_by_the_hidden_share(RectMaskPaddingBarApplicator.Direction direction, float value, float l, float b, float r, float t)
    {
        var rect = RectTransform.Create("bar", Canvas.Create("canvas").SceneObject.Transform);
        rect.SizeDelta = new Vector2(200, 50);
        rect.SceneObject.AddComponent<RectMask2D>();
        var bar = rect.SceneObject.AddComponent<RectMaskPaddingBarApplicator>();
        bar.direction = direction;
        bar.Apply(value);
        var p = rect.SceneObject.GetComponent<RectMask2D>()!.Padding;
        // Padding holds left, bottom, right and top in X, Y, Z and W. Rounding is needed because 1
        // - 1.2f is not exactly -0.2 in single precision.
        Assert.Equal((l, b, r, t), (MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3), MathF.Round(p.W, 3)));
    }

    [Fact]
    public void Anchors_follow_their_modes_and_scale_values_compound()
    {
        var panel = Panel.Make();
        var rect = RectTransform.Create("element", Canvas.Create("canvas").SceneObject.Transform);
        // Kept inactive until source and mode are both set, so that activation sees the finished
        // setup.
        rect.SceneObject.IsActive = false;
        rect.AnchorMin = new Vector2(0.1f, 0.1f);
        rect.AnchorMax = new Vector2(0.9f, 0.9f);
        var anchors = rect.SceneObject.AddComponent<RectTransformAnchorApplicator>();
        anchors.verticalSource = new FloatBinding(panel, "blend");
        anchors.verticalMode = RectTransformAnchorApplicator.AnchorMode.Min;
        rect.SceneObject.IsActive = true;
        // In Min mode only the lower anchor follows the value. AnchorMax.Y keeps its 0.9, and the
        // horizontal anchors have no source.
        Panel.Blend(panel).Value = 0.3f;
        Assert.Equal((0.3f, 0.9f), (rect.AnchorMin.Y, rect.AnchorMax.Y));

        var scaled = RectTransform.Create("scaled", Canvas.Create("canvas 2").SceneObject.Transform);
        scaled.SceneObject.IsActive = false;
        scaled.SizeDelta = new Vector2(10, 10);
        Panel.Count(panel).Value = 2;
        scaled.SceneObject.AddComponent<RectTransformScaleApplicator>().widthSource = new NumericBinding(panel, "count", PropertyType.Integer);
        scaled.SceneObject.IsActive = true;
        // Every application multiplies the current width instead of a remembered base, so the
        // width goes 10, 20, 60, 120. Going back to 2 therefore does not restore the earlier size.
        // The height has no source and stays 10.
        Panel.Count(panel).Value = 3;
        Panel.Count(panel).Value = 2;
        // Applied on enable (2), then on each change (3, 2).
        Assert.Equal(new Vector2(120, 10), scaled.SizeDelta);
    }

    [Fact]
    public void The_paginator_turns_through_its_items_from_the_second()
    {
        // The ids here must match the names used by the bindings and NameId lookups below, and the
        // item schema must declare the "text" that indexPath reads.
        var table = ReactiveBindings.Detail.Table.FromJson("""
            {"_root":{"_strings":[{"_value":""}],"_collections":[{"_schemaIndex":0,"_itemIndices":[]}],
              "_properties":[{"Id":"items","Type":5},{"Id":"page","Type":0},{"Id":"current","Type":4}]},
             "_schemas":[{"_strings":[{"_value":""}],"_properties":[{"Id":"text","Type":4}]}],"_data":[]}
            """);
        var model = new SceneObject("model").AddComponent<ViewModel>();
        model.Table = table;
        var items = model.GetMutableCollection(NameId.Intern("items"), required: true)!;
        // Adds three items at the front, which then get the texts "a", "b" and "c".
        items.Insert(0, 3);
        items.Notify();
        for (var i = 0; i < 3; i++)
        {
            items.GetItem(i).GetString(NameId.Intern("text"), required: true)!.Value = ((char)('a' + i)).ToString();
        }

        var o = Panel.Dormant("pages");
        var pages = o.AddComponent<PaginatorApplicator>();
        pages.source = new CollectionBinding(model, "items");
        pages.updateEvent = new EventBinding(model, "page");
        pages.current = new StringBinding(model, "current");
        pages.indexPath = new PropertyKey("text", PropertyType.String);
        o.IsActive = true;
        // The first reading is taken before any dispatch and is already "b": activation itself
        // turns one page on from the first item. Three dispatches then give "c", wrap round to "a"
        // and reach "b" again.
        var seen = new List<string?> { model.GetString(NameId.Intern("current"), required: true)!.Value };
        for (var i = 0; i < 3; i++)
        {
            model.GetEvent(NameId.Intern("page"), required: true)!.Dispatch();
            seen.Add(model.GetString(NameId.Intern("current"), required: true)!.Value);
        }

        Assert.Equal(["b", "c", "a", "b"], seen);
    }

    [Fact]
    public void The_update_event_fires_on_enable_and_then_every_period_of_the_frame_clock()
    {
        var table = ReactiveBindings.Detail.Table.FromJson("""{"_root":{"_properties":[{"Id":"tick","Type":0}]}}""");
        var model = new SceneObject("model").AddComponent<ViewModel>();
        model.Table = table;
        var raised = 0;
        // Subscribed before the timer object is activated, otherwise the event raised on
        // activation would go uncounted.
        using var counting = model.GetEvent(NameId.Intern("tick"), required: true)!.Subscribe(new Counter(() => raised++));
        var o = Panel.Dormant("timer");
        o.AddComponent<UpdateEventApplicator>().sourceEvent = new EventBinding(model, "tick");
        o.IsActive = true;
        Assert.Equal(1, raised);
        // Time passes only through Step, not the wall clock. After 14 frames the period has not
        // run out; after 16 it has, exactly once, so the second event falls in frame 15 or 16.
        Step(14);
        Assert.Equal(1, raised);
        Step(2);
        Assert.Equal(2, raised);
    }

    [Fact]
    public void Music_stops_only_when_its_own_event_plays_and_a_case_of_other_letter_case_does_nothing()
    {
        var kernel = new Kernel();
        // Master is loaded along with Music because it declares the bus that the music events play
        // on.
        using var engine = AudioFixtures.Engine().Loaded("Master", "Music");
        var sounds = new SoundService(new ResourceService(), engine);
        kernel.SyncPush(sounds);
        var o = Panel.Dormant("music");
        var music = o.AddComponent<MusicPlaybackApplicator>();
        // The applicator reaches the sound service through this kernel, so the service is pushed
        // and the kernel assigned before the object becomes active.
        music.Kernel = kernel;
        music.soundReference = AudioFixtures.MusicA;
        o.IsActive = true;
        music.Apply(true);
        Assert.Equal(sounds.GetEventGuid(AudioFixtures.MusicA), sounds.CurrentMusicEvent);
        // B is started behind the applicator's back. Apply(false) compares the current music with
        // its own reference, A, so B plays on; once A is current again, the same call stops it and
        // the current event becomes Guid.Empty.
        sounds.PlayMusic(EventReference.Find(AudioFixtures.MusicB, engine), releaseFadeout: false);
        music.Apply(false);
        Assert.Equal(sounds.GetEventGuid(AudioFixtures.MusicB), sounds.CurrentMusicEvent);
        sounds.PlayMusic(EventReference.Find(AudioFixtures.MusicA, engine), releaseFadeout: false);
        music.Apply(false);
        Assert.Equal(Guid.Empty, sounds.CurrentMusicEvent);

        var legacy = DataAsset.CreateInstance<UiStyle>();
        legacy.id = "day";
        legacy.colors = [new UiColorStyle { id = "lit", color = Color.Yellow }];
        var config = DataAsset.CreateInstance<UiStylesConfig>();
        // The style is given only through stylesOld, so the selector "day" / "lit" has to be
        // resolved from that list.
        config.stylesOld = [legacy];
        var graphic = new SceneObject("lamp").AddComponent<Image>();
        var styled = graphic.SceneObject.AddComponent<UiStyledColorGraphics>();
        styled.uiStylesConfig = config;
        var state = graphic.SceneObject.AddComponent<StateColorStyleApplicator>();
        state.target = styled;
        state.cases = [new() { key = "on", selector = new StyleSelector { styleId = "day", colorId = "lit" } }];
        // Case keys are compared exactly, so "On" does not match "on" and the image keeps its
        // initial white.
        state.Apply("On");
        Assert.Equal(Color.White, graphic.Color);
        state.Apply("on");
        Assert.Equal(Color.Yellow, graphic.Color);
    }

    /// <summary>
    /// Adapts a delegate to ISubscriber, so a test can count notifications with a lambda.
    /// </summary>
    private sealed class Counter(Action raised) : ISubscriber
    {
        public void OnChanged() => raised();
    }
}
