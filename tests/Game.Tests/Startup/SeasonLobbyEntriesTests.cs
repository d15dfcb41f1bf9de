using Desktop.Tests;
using Playhost;
using Vantor.Game;
using ReactiveBindings.Extensions;
using Vantor.UI;

namespace Game.Tests.Startup;

/// <summary>The lobby's season entry over the peer's signed-in player below the season's player level.</summary>
[Collection(GpuCollection.Name)]
public sealed class SeasonLobbyEntriesTests
{
    // The open entry, with its level and points, is read in the season's window test.
    [Fact]
    public void A_first_level_player_sees_the_season_entry_locked_without_a_badge_and_it_takes_no_press()
    {
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        Assert.True(StartupHarness.StepUntil(() => Entry() is { } entry && entry.SceneObject.ActiveInHierarchy
            && !string.IsNullOrEmpty(Find(entry, SeasonLobbyEntries.SeasonLineName)?.SceneObject.GetComponent<TextLabel>()?.Text)), "no season entry on the lobby");
        var button = Entry()!;
        var line = Find(button, SeasonLobbyEntries.SeasonLineName)!.SceneObject.GetComponent<TextLabel>()!;
        var entries = button.SceneObject.GetComponentInParent<SeasonLobbyEntries>()!;

        StartupHarness.Step(2);
        Assert.Equal("locked", line.Text);
        Assert.False(button.SceneObject.GetComponent<Button>()!.Interactable);
        // It says why it takes no press: the level the season opens at.
        var season = Deduz.KernelExtensions.RequireProperty<Vantor.Context.Model.IBattleSeasonModel>(StartupHarness.Kernel);
        var unlock = Find(button, SeasonLobbyEntries.SeasonUnlockName)!;
        Assert.True(unlock.SceneObject.IsActive);
        Assert.Equal("from level " + season.UnlockLevel.ToString(System.Globalization.CultureInfo.CurrentCulture), unlock.SceneObject.GetComponent<TextLabel>()!.Text);
        Assert.False(Find(button, "badge")!.SceneObject.IsActive);
        Assert.NotNull(Find(entries.SceneObject.Transform, "quests"));

        // Past the season's level with no season running, a press says so instead of opening nothing.
        var lobby = button.SceneObject.GetComponentInParent<Vantor.Screens.Satchel.SatchelLobbyScreen>()!.Model;
        lobby.GetBoolean(Vantor.Presentation.BattlePassWidgetPresenter.ShowBattlePassId, required: true)!.Value = false;
        lobby.GetBoolean(Vantor.Presentation.BattlePassWidgetPresenter.IsAvailableByLevelId, required: true)!.Value = true;
        StartupHarness.Step(2);
        Assert.Equal("no season", line.Text);
        button.SceneObject.GetComponent<Button>()!.OnPointerClick(new PointerEventData(0));
        StartupHarness.Step(2);
        Assert.True(unlock.SceneObject.IsActive);
        Assert.Equal("No season running now", unlock.SceneObject.GetComponent<TextLabel>()!.Text);
        // The why has room for its line (at the least half a font size a character) and lies over no other entry of
        // the lobby's bar, nor over the entry's own title and line.
        var why = (RectTransform)unlock;
        var text = why.SceneObject.GetComponent<TextLabel>()!;
        var box = why.ScreenRect;
        var scale = why.ScreenScale.Y;
        Assert.True(box.Width >= text.Text.Length * text.FontSize * scale * 0.5f && box.Height >= text.FontSize * scale * 1.15f,
            $"\"{text.Text}\" at {text.FontSize} does not fit its box {box}");
        var bar = button.Parent!.Parent!;
        var others = Enumerable.Range(0, bar.ChildCount).Select(bar.GetChild).Where(p => !ReferenceEquals(p, button.Parent) && p.SceneObject.ActiveInHierarchy)
            .Select(static p => (Name: p.SceneObject.Name, ScreenRect: ((RectTransform)p).ScreenRect))
            .Append(("title", ((RectTransform)Find(button, "title")!).ScreenRect)).Append(("line", ((RectTransform)line.SceneObject.Transform).ScreenRect)).ToList();
        Assert.True(others.Count > 3, "the lobby's bar holds " + others.Count);
        Assert.All(others, o => Assert.False(Intersects(box, o.Item2), $"the why {box} lies over {o.Item1} {o.Item2}"));
    }

    private static bool Intersects(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static Transform? Entry() => Scene.Objects.Where(static o => o.ActiveInHierarchy).Select(static o => o.GetComponent<SeasonLobbyEntries>())
        .OfType<SeasonLobbyEntries>().Select(static e => Find(e.SceneObject.Transform, "season")).FirstOrDefault(static t => t is not null);

    private static Transform? Find(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if ((child.SceneObject.Name == name ? child : Find(child, name)) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
