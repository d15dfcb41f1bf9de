/*
 * Checks the ability column of the battle overlay at two levels: the static builders that turn
 * identifiers and values into short lines, and a running local battle in which the view shows such
 * lines on the local player's panel. The battle test waits for the first lines, then flips the
 * panel's show-items property to see the column empty and fill again.
 */
using Playhost;
using ReactiveBindings;
using Vantor.Battle.Content;
using Vantor.Battle;
using Vantor.Battle.Content.Overlay;
using Vantor.Definitions;

namespace BattleClient.Tests.Vantor.Battle.Content.Overlay;

public sealed class CharacterAbilitiesViewTests
{
    /// <summary>
    /// The third row is cut to 17 characters plus an ellipsis, which drops the value along with the
    /// last word. A missing type gives an empty line.
    /// </summary>
    [Theory]
    [InlineData("WhenStartBattle", "", "When start battle")]
    [InlineData("WhenCooldown", "5", "When cooldown 5")]
    [InlineData("WhenOwnerHealthBelow", "50%", "When owner health\u2026")]
    [InlineData(null, null, "")]
    public void A_trigger_reads_as_words_with_its_value(string? type, string? value, string line) =>
        Assert.Equal(line, CharacterAbilitiesView.TriggerLine(type, value));

    /// <summary>
    /// Zero charges and an empty value or chance add nothing, not even a space, while two charges
    /// read as ×2. The last row is cut inside its words, and its ellipsis counts towards the limit.
    /// </summary>
    [Theory]
    [InlineData("ArmorGain", "4", 0, "", "\u2022 Armor gain 4")]
    [InlineData("Heal", "5", 2, "50%", "\u2022 Heal 5 \u00d72 50%")]
    [InlineData("IgnoreArmor", "", 0, "", "\u2022 Ignore armor")]
    [InlineData("StatusEffectAddEnemyId", "2", 0, "", "\u2022 Status effect a\u2026")]
    public void An_ability_reads_as_words_with_amount_charges_and_chance_cut_to_the_column(string type, string value, int charges, string chance,
        string line)
    {
        Assert.Equal(line, CharacterAbilitiesView.AbilityLine(type, value, charges, chance));
        Assert.True(line.Length <= CharacterAbilitiesView.MaxLineLength);
    }

    [Fact]
    public void The_local_battle_shows_the_characters_trigger_and_abilities_on_the_players_panel()
    {
        using var harness = new LocalBattleHarness();
        _ = harness.Scenes.SwitchScene(SceneId.LocalBattle, CancellationToken.None);
        CharacterAbilitiesView? view = null;
        // The switch is not awaited, so the view is searched for again at each check, and finding
        // it is not enough until it has lines.
        Assert.True(LocalBattleHarness.StepUntil(() => (view = Scene.FindFirstObjectOfType<CharacterAbilitiesView>()) is { } v && v.ShownLines.Any(), 300));

        // The knight's crest: armor at the start of every fight, under a heading that says whose it is.
        Assert.Equal(["Your knight", "When start battle", "\u2022 Armor gain 4"], view!.ShownLines);
        var panel = Scene.FindFirstObjectOfType<SatchelOverlayView>()!.ProtagonistPanel.Rect;
        Assert.Contains(panel.Children, static c => c.Name == CharacterAbilitiesView.RootName && c.SceneObject.IsActive);

        // The fight view lays both bags out where the column stands: it steps aside until packing shows again.
        var toggle = (IMutableProperty<bool>)panel.SceneObject.GetComponentInParent<ViewModel>()!
            .LookupProperty(new PropertyKey(BattleContent.ShowBattleItemsKey, PropertyType.Boolean))!;
        toggle.Value = true;
        Assert.Empty(view.ShownLines);
        toggle.Value = false;
        Assert.Equal(["Your knight", "When start battle", "\u2022 Armor gain 4"], view.ShownLines);
    }
}
