/*
 * Checks the social screens' texts against the English language table in the repository's content
 * folder. Each test climbs from the test binaries to the folder with the solution file, reads the
 * table from there and looks keys up in it. The tests therefore need a checkout around the
 * binaries and cannot run from a copied output folder.
 */
using Playhost;
using System.Text.Json;
using Vantor.Screens.Content;

namespace Presentation.Tests.Social;

public sealed class SocialViewsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_text_the_social_screens_show_is_in_the_shipped_table()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        // Stops at the first parent that holds the solution file. At the drive's root Parent is
        // null, which ends the loop, and the test then fails on the next use of folder.
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Vantor.slnx")))
        {
            folder = folder.Parent;
        }

        var languages = Path.Combine(folder!.FullName, "content", "StreamingAssets", "languages");
        // The file name contains a hash, hence the pattern. Single fails the test when no file or
        // more than one matches.
        var texts = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Directory.GetFiles(languages, "enUS.hashCode=*.cache").Single()))!;

        // The missing keys are collected first, so that a failure names them instead of only
        // reporting that some are absent.
        var missing = SocialViews.TextKeys.Where(k => !texts.ContainsKey(k)).ToArray();
        Assert.Empty(missing);
        // The share text carries the public id.
        Assert.Contains("{0}", texts[Vantor.Presentation.Friends.ShareIdPresenter.ShareTextLocKey], StringComparison.Ordinal);
    }

    // A friend's or a squad member's row ends in where they are, not in the name of their state ("menu").
    [Theory]
    [InlineData("menu", "in the lobby")]
    [InlineData("matchmaking", "looking for a battle")]
    [InlineData("battle", "in a battle")]
    public void A_rows_status_says_where_the_player_is(string status, string shown)
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Vantor.slnx")))
        {
            folder = folder.Parent;
        }

        var languages = Path.Combine(folder!.FullName, "content", "StreamingAssets", "languages");
        var texts = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Directory.GetFiles(languages, "enUS.hashCode=*.cache").Single()))!;

        // The key comes from the adapter itself, so the test covers both the mapping from status
        // to key and the text behind it.
        Assert.Equal(shown, texts[Reactive.Adapters.NameLocKeyAdapter.KeyFor(Reactive.Adapters.LocalizedEntityType.FriendStatus, status)]);
    }
}
