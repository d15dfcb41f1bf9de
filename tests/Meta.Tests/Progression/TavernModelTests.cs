/*
 * Checks how a tavern model derives rating ranges from a catalog, finds a player's tavern and
 * target rating, and leads a panel through a pending tavern transition. Config builds small
 * catalogs from ids and start ratings, and Ranges prints what FillTaverns makes of them. The
 * player's tavern, shown rating and pending transitions go in as attributes, the last as JSON
 * text. In the transition tests the order of calls counts: the panel starts at the origin,
 * ProcessTransition takes it to the destination, and a change of the player puts it back.
 */
using System.Text.Json;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Model;
using Veltrix.Domain.Model.Bundles;
using static Meta.Tests.Progression.ProgressionFixture;
using Keys = Vantor.Meta.Model.PlayerAttributes;
using Up = Vantor.Meta.Model.TavernTransition.TransitionType;

namespace Meta.Tests.Progression;

public sealed class TavernModelTests
{
    // Taverns A, B and C start at 0, 300 and 700 on a scale up to 1000.
    private static readonly TavernConfig Abc = Config(1000, ("A", 0), ("B", 300), ("C", 700));

    [Fact]
    public void A_tavern_runs_up_to_the_next_ones_start_and_the_last_one_to_the_top_of_the_scale()
    {
        // A range ends one below the next start, so A stops at 300 - 1 = 299, while the last one
        // includes the top, 1000.
        Assert.Equal(["A 0..299", "B 300..699", "C 700..1000"], Ranges(Abc));
        // A following tavern without an id ends nothing: the one before it runs to the top.
        Assert.Equal(["A 0..1000", " 300..1000"], Ranges(Config(1000, ("A", 0), ("", 300))));
        Assert.Empty(Ranges(Config(1000)));
    }

    [Fact]
    public void A_repeated_tavern_id_or_a_tavern_without_a_band_fails_the_fill()
    {
        // A second tavern with the same id must fail the fill and not silently replace the first.
        Assert.Throws<ArgumentException>(() => Ranges(Config(1000, ("A", 0), ("A", 300))));
        // The with expression makes a changed copy, so the config shared by the other tests keeps
        // its bands.
        var bandless = Abc with { Taverns = new[] { new TavernDefinition("A", 1, Array.Empty<TavernRatingDefinition>()) } };
        Assert.ThrowsAny<Exception>(() => Ranges(bandless));
    }

    /// <summary>
    /// Shown rating 250 in A aims at 300, where B starts. The row above the top is the one where
    /// the two ratings differ: its target is 1200, which proves that the target follows the shown
    /// rating and not the actual 999. An unknown or empty tavern id has no next start, so the
    /// target is the shown rating itself.
    /// </summary>
    public static TheoryData<string, string, int, int, int, bool> Targets => new()
    {
        { "inside tavern A", "A", 250, 250, 300, false },
        { "at the top of the scale", "C", 1000, 1000, 1000, true },
        { "above the top", "C", 1200, 999, 1200, false },
        { "without a current tavern", "removed", 250, 250, 250, false },
        { "with an empty tavern id", "", 250, 250, 250, false },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_target_rating_is_the_next_taverns_start_below_the_top_and_the_shown_rating_otherwise(
        string name, string tavern, int shown, int rating, int target, bool atMax)
    {
        Assert.False(string.IsNullOrEmpty(name));
        using var model = new TavernModel(Holding(Player(rating, attributes: [(Keys.TavernPath.ToString(), tavern), (Keys.ShownRating.ToString(), shown)])), Abc);

        Assert.Equal((target, atMax, shown), (model.TargetRating, model.HasMaxRating, model.ShownRating));
        // An id the catalog lacks gives null; the model doesn't pick a tavern by rating instead.
        Assert.Equal(tavern is "A" or "C" ? tavern : null, model.CurrentTavern?.Definition.Id);
        // With no transition pending, the panel holds the very object the model has, not an equal
        // copy.
        Assert.Same(model.CurrentTavern, model.ViewData.CurrentTavern);
    }

    [Fact]
    public void The_panel_shows_a_transitions_origin_then_its_destination_and_the_origin_again_after_a_rebuild()
    {
        // Two moves are pending and the player is already in C, yet the panel has to begin with
        // the origin of the first move, A.
        var pending = Transitions(("A", "B"), ("B", "C"));
        var player = Holding(Player(800, attributes: [(Keys.TavernPath.ToString(), "C"), (Keys.TavernTransitionPath.ToString(), pending)]));
        using var model = new TavernModel(player, Abc);
        var view = model.ViewData;
        var panel = new Counter();
        var changes = new Counter();
        using var panelSubscription = view.Subscribe(panel);
        using var subscription = model.Subscribe(changes);

        Assert.True(model.HasTransition);
        Assert.Equal(("A", new TavernTransition.TransitionEntry("A", "B", Up.Up)), (view.CurrentTavern!.Definition.Id, view.TransitionEntry));

        // Moves the panel to B, the destination of the first move. The entry itself stays the
        // first one, so its previous tavern is still A.
        view.ProcessTransition(model);
        Assert.Equal(("B", 1), (view.CurrentTavern!.Definition.Id, panel.Count));
        Assert.Equal("A", view.TransitionEntry.PreviousTavernId);

        // The pending attribute is still set, so the rebuild starts the transition over at A. Over
        // both steps the panel's subscriber is told twice and the model's own only once.
        player.Changed();
        Assert.Equal(("A", 2, 1), (view.CurrentTavern!.Definition.Id, panel.Count, changes.Count));
    }

    [Fact]
    public void Without_a_pending_transition_the_panel_shows_the_players_tavern_and_processing_changes_nothing()
    {
        // Text that can't be parsed as JSON must count as no pending transition and not throw.
        var player = Holding(Player(400, attributes: [(Keys.TavernPath.ToString(), "B"), (Keys.TavernTransitionPath.ToString(), "not json")]));
        using var model = new TavernModel(player, Abc);
        var panel = new Counter();
        using var subscription = model.ViewData.Subscribe(panel);

        model.ViewData.ProcessTransition(model);

        Assert.False(model.HasTransition);
        Assert.False(model.ViewData.HasTransition);
        Assert.Equal(("B", 0), (model.ViewData.CurrentTavern!.Definition.Id, panel.Count));
        Assert.Equal((400, Up.None), (model.ViewData.Rating, model.ViewData.TransitionEntry.Type));
    }

    [Fact]
    public void An_origin_or_destination_the_catalog_lacks_shows_the_players_tavern()
    {
        // Neither id is in the catalog, so both the origin and the destination fall back to the
        // player's tavern, B, before and after processing.
        var pending = Transitions(("gone", "lost"));
        using var model = new TavernModel(Holding(Player(400, attributes: [(Keys.TavernPath.ToString(), "B"), (Keys.TavernTransitionPath.ToString(), pending)])), Abc);

        Assert.Equal("B", model.ViewData.CurrentTavern!.Definition.Id);
        model.ViewData.ProcessTransition(model);
        Assert.Equal("B", model.ViewData.CurrentTavern!.Definition.Id);
    }

    [Fact]
    public void A_catalog_without_taverns_leaves_every_player_without_one()
    {
        using var model = new TavernModel(Holding(Player(400, attributes: [(Keys.TavernPath.ToString(), "A")])), Config(1000));

        Assert.Empty(model.Taverns);
        Assert.Null(model.CurrentTavern);
        Assert.Null(model.ViewData.CurrentTavern);
    }

    [Fact]
    public void The_sample_catalogs_taverns_come_from_the_players_catalog()
    {
        // No config is passed here, so the ranges come from the catalog the player carries.
        using var model = new TavernModel(Holding(Player(600, attributes: [(Keys.TavernPath.ToString(), "market-tavern"), (Keys.ShownRating.ToString(), 550)])));

        Assert.Equal(["cellar-tavern 0..499", "market-tavern 500..1499", "harbour-tavern 1500..5000"],
            model.Taverns.Values.Select(static t => t.Definition.Id + " " + t.RatingMin + ".." + t.RatingMax));
        // Shown rating 550 lies in the market tavern, 500 to 1499, so the target is the start of
        // the harbour tavern.
        Assert.Equal(1500, model.TargetRating);
    }

    /// <summary>
    /// Numbers the taverns from 1 by position and gives each a single band that sets only its
    /// start; the scale begins at 0. The number is cast to a byte, so keep the lists short.
    /// </summary>
    private static TavernConfig Config(int max, params (string Id, int Start)[] taverns) =>
        new(0, max, default, taverns.Select(static (t, i) => new TavernDefinition(t.Id, (byte)(i + 1), new[] { default(TavernRatingDefinition) with { MinRating = t.Start } })).ToArray(),
            Array.Empty<TavernRatingDefinition>());

    private static string[] Ranges(TavernConfig config)
    {
        var taverns = new Dictionary<string, TavernData>(StringComparer.Ordinal);
        TavernModel.FillTaverns(config, taverns);
        return [.. taverns.Values.Select(static t => t.Definition.Id + " " + t.RatingMin + ".." + t.RatingMax)];
    }

    /// <summary>
    /// Serializes the model's own transition type, so the text has the shape the model reads back.
    /// Each move is marked as an upward one.
    /// </summary>
    private static BundleValue Transitions(params (string From, string To)[] moves) =>
        JsonSerializer.Serialize(new TavernTransition([.. moves.Select(static m => new TavernTransition.TransitionEntry(m.From, m.To, Up.Up))]));
}
