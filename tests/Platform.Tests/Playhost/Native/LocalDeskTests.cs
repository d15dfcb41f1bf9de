/*
 * Checks the support desk through its JSON answers and through the file it leaves on disk. xunit
 * builds a new instance of the class for each test case, so a case works in its own temporary
 * folder, which Dispose deletes. A second LocalDesk on the same folder plays the part of the next
 * run, while the bad-file cases write their content before the desk is built.
 */
using System.Text.Json.Nodes;
using Playhost.Native;
using Playhost.Native.Services;

namespace Platform.Tests.Playhost.Native;

/// <summary>The local support desk's file: kept across runs, and a file that holds no desk set aside, never overwritten.</summary>
[Collection(NativeSideCollection.Name)]
public sealed class LocalDeskTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "desk-" + Guid.NewGuid().ToString("N"));

    public LocalDeskTests()
    {
        Directory.CreateDirectory(_folder);
        new ConsentRecord { AgreementAccepted = true, AgreementVersion = 1 }.Write(_folder);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Requests_and_comments_are_kept_for_the_next_run_and_an_unknown_request_fails()
    {
        var desk = new LocalDesk(_folder);
        desk.SetIdentity("player-7");
        var id = desk.CreateRequest("""{"RequestSubject":"Lost gems","RequestDescription":"After the update","CustomFields":{"42":"x"}}""")["Result"]!["Id"]!.GetValue<string>();
        desk.AddComment(id, "Still missing");

        var next = new LocalDesk(_folder);
        next.SetIdentity("player-7");

        var comments = next.Comments(id)["Result"]!["Comments"]!.AsArray();
        // The request's description comes back as the first comment, ahead of the one added later.
        Assert.Equal(["After the update", "Still missing"], comments.Select(static c => c!["Body"]!.GetValue<string>()));
        Assert.False(next.Request("no-such-request")["Success"]!.GetValue<bool>());
        // Requests belong to an identity: player-8 reads the same file but must not see player-7's
        // request.
        next.SetIdentity("player-8");
        Assert.Empty(next.Requests(null)["Result"]!["Requests"]!.AsArray());
    }

    /// <summary>
    /// Being valid JSON is not enough: in the second case user 5 lies above LastUserId 0, and the
    /// file must still be refused.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"LastUserId":0,"Users":[{"Id":5,"Identity":"p"}],"Requests":[]}""")]
    [InlineData("""{"LastUserId":1,"LastCommentId":0,"Users":[{"Id":1,"Identity":"p"}],"Requests":[{"Id":"1","Comments":[]}]}""")]
    [InlineData("oversize")]
    public void A_file_that_holds_no_desk_is_set_aside_and_the_desk_starts_empty(string content)
    {
        var path = Path.Combine(_folder, LocalDesk.FileName);
        if (content == "oversize")
        {
            using var file = File.Create(path);
            // SetLength takes the file one byte over the limit without writing any content.
            file.SetLength(LocalDesk.MaxFileBytes + 1);
        }
        else
        {
            File.WriteAllText(path, content);
        }

        var desk = new LocalDesk(_folder);
        desk.SetIdentity("player-7");

        Assert.Empty(desk.Requests(null)["Result"]!["Requests"]!.AsArray());
        var aside = Assert.Single(Directory.GetFiles(_folder, LocalDesk.FileName + "*.corrupt"));
        // The texts are ASCII, written as UTF-8 without a byte order mark, so their character
        // count equals the file's bytes.
        Assert.Equal(content == "oversize" ? LocalDesk.MaxFileBytes + 1 : content.Length, new FileInfo(aside).Length);
        Assert.NotNull(JsonNode.Parse(File.ReadAllText(path)));
    }
}
