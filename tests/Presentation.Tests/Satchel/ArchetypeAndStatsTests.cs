/*
 * Checks how character stats are rounded and written, and how the two archetype presenters fill
 * their lists. Each test builds a view with just the keys it needs, calls a static presenter on it
 * and reads the entries back as text. xUnit creates a new instance per test case, so the headless
 * host is created before each case and disposed after it.
 */
using Playhost;
using System.Globalization;
using ReactiveBindings;
using Reactive;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Presentation;
using Vantor.Screens.Satchel;
using static Presentation.Tests.Views;
using C = Vantor.Battle.Utility.TableJson.Collection;

namespace Presentation.Tests.Satchel;

public sealed class ArchetypeAndStatsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// 1.25 is exact in binary and so a true midpoint: away from zero gives 1.3, where rounding to
    /// even would give 1.2. A whole value such as 3 gets no trailing ".0".
    /// </summary>
    [Theory]
    [InlineData(3f, false, "3")]
    [InlineData(2.5f, false, "2.5")]
    [InlineData(1.24f, false, "1.2")]
    [InlineData(1.25f, false, "1.3")]
    [InlineData(2.5f, true, "2,5")]
    public void Character_stats_keep_one_digit_rounding_midpoints_away_from_zero_in_the_current_culture(float value, bool comma, string text)
    {
        var before = CultureInfo.CurrentCulture;
        // InvariantCulture is read-only, so its separator can be changed only on a clone.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        if (comma)
        {
            culture.NumberFormat.NumberDecimalSeparator = ",";
        }

        CultureInfo.CurrentCulture = culture;
        try
        {
            var view = Model([S("character/stat/hp"), S("character/stat/stamina"), S("character/stat/stamina-regen")]);
            view.PresentCharacterStats(new CharacterDefinition { Health = value, Stamina = value, StaminaRegen = value });
            Assert.Equal([text, text, text], new[] { "hp", "stamina", "stamina-regen" }.Select(k => view.Text("character/stat/" + k)));
        }
        finally
        {
            // Restored even when an assertion fails, so that the changed separator does not reach
            // code that runs later in this context.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData(new[] { "B", "C" }, new[] { "C+", "B+", "A-" })]
    [InlineData(new[] { "A" }, new[] { "A+", "B-", "C-" })]
    [InlineData(new string[0], new[] { "old-" })]
    public void All_archetypes_put_the_active_ones_first_reversed_and_no_active_one_leaves_the_list(string[] active, string[] shown)
    {
        var view = Model([], new C("selection/all-archetypes", [S("archetype"), B("is-active")]));
        var list = view.List("selection/all-archetypes");
        // Seeds one inactive entry, so the case without active archetypes can show that the list
        // is left alone ("old-") and not cleared or filled with A, B, C.
        list.Insert(0, 1);
        list.GetItem(0).Set("archetype", "old");
        AllArchetypesPresenter.Present(["A", "B", "C"], active, view, "selection");
        Assert.Equal(shown, view.Items("selection/all-archetypes").Select(e => e.Text("archetype") + (e.Bool("is-active") ? "+" : "-")));
    }

    [Fact]
    public void The_archetype_list_follows_its_array_and_an_empty_one_or_a_missing_list_changes_nothing()
    {
        var view = Model([], new C("selection/archetypes", [S("archetype")]));
        ArchetypePresenter.Present(["A", "B", "C"], view, "selection");
        ArchetypePresenter.Present(["D", "E"], view, "selection");
        Assert.Equal(["D", "E"], view.Items("selection/archetypes").Select(static e => e.Text("archetype")));
        // Neither call may touch the two entries D and E: the first has nothing to show, and the
        // second names a prefix for which the view has no list.
        ArchetypePresenter.Present([], view, "selection");
        ArchetypePresenter.Present(["F"], view, "other");
        Assert.Equal(2, view.List("selection/archetypes").Length);
    }
}
