using Desktop.Tests;
using Playhost;
using Vantor.Screens.Content;

namespace Game.Tests.Startup;

/// <summary>
/// The reward screen of a level the player reaches on the sample's trophy road, collected on the peer: it lists every
/// good the level gave, shards and a chest's content among them, and names a character as the language does.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class LevelRewardViewsTests
{
    public static TheoryData<string, int> Levels => new()
    {
        { "money", 2 },
        { "a character", 3 },
        { "shards alone", 5 },
        { "a gold chest", 6 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_up_screen_lists_every_good_the_level_gave(string why, int level)
    {
        // One seed for every command the peer draws for, whatever order the lobby's flows send them in: the chest's
        // draw is the same run after run.
        using var harness = new StartupHarness(peer: new Vantor.Gateway.Hosting.PeerSettings { CommandSeeds = static () => 3 });
        // Every level below it collected: the lobby collects this one and shows its reward screen by itself.
        var id = DailyDealViewsTests.AccountAt(harness, level, collectedUpTo: level - 1);
        var before = DailyDealViewsTests.Stored(harness, id);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        SatchelRewardView? view = null;
        Assert.True(StartupHarness.StepUntil(() => (view = Scene.FindFirstObjectOfType<SatchelRewardView>()) is not null && Lines(view).Count > 0), why + ": no reward lines");
        StartupHarness.Step(10);
        var after = DailyDealViewsTests.Stored(harness, id);

        // What the peer gave, in the words of the chest and shop screens' entries; a character by its name and rarity.
        var expected = new List<string>();
        if (level == 3)
        {
            expected.Add("Ranger · Common");
        }

        foreach (var (name, gained) in new[] { ("Coins", after.Soft - before.Soft), ("Gems", after.Hard - before.Hard), ("Shards", after.Shards - before.Shards) })
        {
            if (gained > 0)
            {
                expected.Add("+" + gained + " " + (gained == 1 ? name[..^1] : name));
            }
        }

        Assert.True(level != 5 || after.Shards - before.Shards == 10, "level 5 gave " + (after.Shards - before.Shards) + " shards");
        Assert.True(level != 6 || after.Shards > before.Shards, "the gold chest gave no shards");
        Assert.Equal(expected.Order(StringComparer.Ordinal), Lines(view!).Order(StringComparer.Ordinal));
    }

    private static List<string> Lines(SatchelRewardView view)
    {
        var rows = new List<ListRow>();
        view.SceneObject.GetComponentsInChildren(false, rows);
        return [.. rows.Where(static r => r.Item is not null && r.Shown.Trim().Length > 0).Select(static r => r.Shown.Trim())];
    }
}
