/*
 * Drives the panel with synthetic pointer samples and fixed frames, then reads the card's
 * rotation, the pending spin, the click event and the sound. The constructor lays a transparent
 * hit area over the screen centre, where Drag and Tap place the pointer. A drag adds pending spin,
 * and later frames move a share of it into the card, so tests drag first and step afterwards. The
 * last test covers the lobby panel, which finds its target through the screen above it.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using Vantor.Presentation.Components;
using Vantor.Screens;

namespace App.Tests.Vantor.Presentation;

/// <summary>A rotation panel over the middle of the screen spinning a card, driven by pointer events and frames of 0.02 s.</summary>
public sealed class RotationPanelTests : FrameFixture
{
    private static readonly Vector2 Middle = new(Screen.Width / 2f, Screen.Height / 2f);
    private readonly RotationPanel _panel;
    private readonly Transform _card;

    public RotationPanelTests()
    {
        var canvas = Canvas.Create("screen");
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var area = RectTransform.Create("area", canvas.SceneObject.Transform);
        area.SizeDelta = new Vector2(300, 300);
        // An Image with alpha 0 is invisible but still gives the raycaster something to hit;
        // without it the pointer samples would miss the panel.
        area.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        _panel = area.SceneObject.AddComponent<RotationPanel>();
        _card = new SceneObject("card").Transform;
        _panel.SetTarget(_card);
    }

    /// <summary>
    /// The sign flips: -100 pixels gives +100 degrees. Each frame turns a tenth of what is left, so
    /// the turns start at 10 degrees, are near 3.5 ten frames later and 0.15 at forty. After 150
    /// frames the rest is far below the one decimal compared.
    /// </summary>
    [Fact]
    public void A_drag_of_100_pixels_left_turns_the_card_100_degrees_over_the_following_frames_most_at_first()
    {
        Drag(-100);
        var turns = new List<float>();
        var last = 0f;
        for (var i = 0; i < 150; i++)
        {
            Step();
            var yaw = Yaw(_card.LocalRotation);
            turns.Add(yaw - last);
            last = yaw;
        }

        Assert.Equal(100, last, 1);
        Assert.True(turns[0] > turns[10] && turns[10] > turns[40]);
    }

    /// <summary>
    /// The share used up per frame is damping times frame time, 5 * 0.02 = 0.1, which leaves 0.9
    /// after one frame and 0.9 * 0.9 = 0.81 after two. Plain frames run first because the panel
    /// works with a smoothed frame time.
    /// </summary>
    [Fact]
    public void With_damping_5_and_frames_of_a_fiftieth_the_pending_spin_shrinks_by_a_tenth_each_frame()
    {
        Step(5);
        Drag(60);
        var before = _panel.PendingSpin;
        Step();
        Assert.Equal(0.9f, _panel.PendingSpin / before, 3);
        Step();
        Assert.Equal(0.81f, _panel.PendingSpin / before, 3);
    }

    [Fact]
    public void After_a_long_frame_the_spin_is_used_up_at_once_instead_of_swinging_back()
    {
        // A one-second frame lifts the smoothed frame time enough that damping 20 times it is well above 2.
        _panel.Damping = 20;
        Drag(-100);
        // With damping times time above 2, an uncapped factor of 1 minus that product would be
        // below -1, and the spin would swing back and forth, growing. The whole 100 degrees must
        // be spent in this frame instead.
        Host.Current.RunFrame(1);
        Assert.Equal(0, _panel.PendingSpin, 3);
        Step(3);
        Assert.Equal(100, Yaw(_card.LocalRotation), 1);
    }

    [Fact]
    public void A_tap_raises_the_click_once_and_a_release_after_a_drag_does_not_and_dragging_is_published()
    {
        var flags = MakeFlag();
        _panel.IsDragging = new BooleanBinding(flags, "dragging");
        // Switching the panel off and on after the assignment makes it go through enabling with
        // the binding in place.
        _panel.Enabled = false;
        _panel.Enabled = true;
        var clicks = 0;
        _panel.OnClick.AddListener(() => clicks++);
        var dragging = (IProperty<bool>)flags.LookupProperty(new PropertyKey("dragging", PropertyType.Boolean))!;
        var seen = new List<bool>();
        dragging.Subscribe(new Watch(() => seen.Add(dragging.Value)));

        Tap();
        Drag(-30);
        Assert.Equal(1, clicks);
        // The tap publishes nothing, so the list holds just the start and the end of the drag, and
        // the drag's release leaves the click count at 1.
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void The_sound_follows_the_spin_and_stops_once_it_is_slower_than_a_hundredth_of_a_degree()
    {
        var emitter = _card.SceneObject.AddComponent<AudioEventEmitter>();
        // The card was already the target before it had an emitter, so it is set again for the
        // panel to pick the emitter up.
        _panel.SetTarget(_card);
        Drag(-100);
        Step();
        Assert.True(emitter.IsPlaying);
        var first = emitter.GetParameter(RotationPanel.PitchParameter);
        // The pitch parameter is the turn of this frame, a tenth of 100 degrees.
        Assert.Equal(10, first, 1);

        var frames = 0;
        // The limit of 500 keeps a sound that never stops from hanging the test; the range check
        // below then fails.
        while (emitter.IsPlaying && frames++ < 500)
        {
            Step();
        }

        // The turn starts at 10 degrees and shrinks by 0.9 per frame, so it drops under 0.01 after
        // about 66 frames.
        Assert.InRange(frames, 60, 120);
        Assert.True(Math.Abs(_panel.PendingSpin * 0.1f) < 0.012f);
    }

    [Fact]
    public void A_lobby_panel_on_a_screen_without_content_presenters_never_spins_anything()
    {
        var screen = Canvas.Create("lobby").SceneObject;
        screen.AddComponent<PlainScreen>();
        var area = RectTransform.Create("area", screen.Transform);
        var lobby = area.SceneObject.AddComponent<LobbyRotationPanel>();
        Step(2);
        Assert.False(lobby.HaveTarget);

        var rigs = Canvas.Create("stage").SceneObject;
        var owner = rigs.AddComponent<SlotScreen>();
        var slotted = RectTransform.Create("area", rigs.Transform).SceneObject.AddComponent<LobbyRotationPanel>();
        // With no model the binding yields its fallback. Index 5 is beyond the two rigs, and RigOf
        // would throw for it, so the panel has to check the count first.
        slotted.SlotIndex = new IntegerBinding(null, "none") { fallback = 5 };
        Step();
        Assert.False(slotted.HaveTarget);
        // The panel looks for its target again on a later frame, so correcting the index is enough
        // to give it the second rig.
        slotted.SlotIndex.fallback = 1;
        Step();
        Assert.Same(owner.Rigs[1], slotted.Target);
    }

    /// <summary>
    /// Holds for a turn about the Y axis alone, where Y is sin(a/2) and W is cos(a/2); twice their
    /// arctangent is the angle a, here in degrees.
    /// </summary>
    private static float Yaw(Quaternion q) => 2 * MathF.Atan2(q.Y, q.W) * 180 / MathF.PI;

    /// <summary>
    /// Moves in four equal parts, for -100 at -25, -50, -75 and -100, and lifts where the last move
    /// ended, so the release adds no distance. No frame runs in between, so the whole spin is still
    /// pending on return.
    /// </summary>
    private static void Drag(float dx)
    {
        EventSystem.Handle(new PointerSample(0, PointerSampleKind.Move, Middle));
        EventSystem.Handle(new PointerSample(0, PointerSampleKind.Down, Middle));
        for (var i = 1; i <= 4; i++)
        {
            EventSystem.Handle(new PointerSample(0, PointerSampleKind.Move, Middle + new Vector2(dx * i / 4, 0)));
        }

        EventSystem.Handle(new PointerSample(0, PointerSampleKind.Up, Middle + new Vector2(dx, 0)));
    }

    private static void Tap()
    {
        EventSystem.Handle(new PointerSample(0, PointerSampleKind.Move, Middle));
        EventSystem.Handle(new PointerSample(0, PointerSampleKind.Down, Middle));
        EventSystem.Handle(new PointerSample(0, PointerSampleKind.Up, Middle));
    }

    /// <summary>
    /// The flag starts false, and the declared type 1 has to match PropertyType.Boolean, under
    /// which the tests look it up.
    /// </summary>
    private static ViewModel MakeFlag()
    {
        var model = new SceneObject("flags").AddComponent<ViewModel>();
        model.Table = ReactiveBindings.Detail.Table.FromJson("""
            { "_root": { "_booleans": [ { "_value": false } ], "_properties": [ { "Id": "dragging", "Type": 1 } ] }, "_schemas": [], "_data": [] }
            """);
        return model;
    }

    private sealed class Watch(Action changed) : ISubscriber
    {
        public void OnChanged() => changed();
    }

    private sealed class PlainScreen : AbstractScreen
    {
    }

    private sealed class SlotScreen : AbstractScreen, IContentPresenterOwner
    {
        public List<Transform> Rigs { get; } = [new SceneObject("rig 0").Transform, new SceneObject("rig 1").Transform];

        public int ContentPresenterCount => Rigs.Count;

        public Transform? RigOf(int index) => Rigs[index];
    }
}
