/*
 * Sends uploads to peers with small limits and then counts what is left in the uploads folder. The
 * first test posts one file after another to reach both the byte quota and the rate, and the
 * second posts twenty at once to show that the rate holds under concurrency. Each test starts its
 * own peer, so the counts begin at zero.
 */
using System.Net;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;

namespace Gateway.Tests.Web;

/// <summary>Uploads are stored as logs whatever their sent name, within a quota (oldest first out) and a rate per address.</summary>
public sealed class UploadQuotaTests
{
    private static MultipartFormDataContent Form(int size, string fileName) => new()
    {
        { new StringContent("Vantor"), "Project" },
        { new StringContent("Ada"), "ProfileName" },
        { new StringContent("player-7"), "ProfileID" },
        { new ByteArrayContent(new byte[size]), "FileLog", fileName },
    };

    [Fact]
    public async Task Uploads_are_kept_as_logs_within_the_quota_oldest_out_first_and_an_address_past_its_rate_is_refused()
    {
        // Two logs of 1,000 bytes fit into 2,500 and a third would make 3,000, so the oldest must
        // go. The rate of 3 lets these three in and refuses the fourth, however small.
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { UploadQuota = 2500, UploadsPerMinute = 3 });
        var upload = new Uri(peer.WebEndpoint, "Logs/upload.php");
        using var http = PeerClient.Http();
        var kept = new List<string[]>();
        foreach (var name in new[] { "first.php", "second.sh", "third" })
        {
            using var response = await http.PostAsync(upload, Form(1000, name));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // Lists the folder after each upload, so kept[0] holds just the names of the first
            // upload's files.
            kept.Add(Directory.GetFiles(peer.Uploads).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!);
            // The pause sets the uploads apart in time, so that there is no doubt which one is the
            // oldest.
            await Task.Delay(5);
        }

        using var refused = await http.PostAsync(upload, Form(10, "fourth.log"));

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        var stored = Directory.GetFiles(peer.Uploads);
        Assert.All(stored, f => Assert.True(f.EndsWith(".log", StringComparison.Ordinal) || f.EndsWith(".json", StringComparison.Ordinal), f));
        Assert.Equal(2, stored.Count(f => f.EndsWith(".log", StringComparison.Ordinal)));
        Assert.Equal(2, stored.Count(f => f.EndsWith(".json", StringComparison.Ordinal)));
        // The first upload (and its record) went to make room for the third.
        Assert.DoesNotContain(kept[0][0], stored.Select(Path.GetFileName));
        // The two remaining logs come to 2,000 bytes; the JSON records are not part of this sum.
        Assert.InRange(stored.Where(f => f.EndsWith(".log", StringComparison.Ordinal)).Sum(f => new FileInfo(f).Length), 1, 2500);
    }

    [Fact]
    public async Task Concurrent_uploads_past_the_rate_are_refused_and_store_nothing()
    {
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { UploadsPerMinute = 4 });
        var upload = new Uri(peer.WebEndpoint, "Logs/upload.php");
        using var http = PeerClient.Http();

        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(async i =>
        {
            using var response = await http.PostAsync(upload, Form(64 * 1024, "x" + i + ".php"));
            return response.StatusCode;
        }));

        // Exactly 4 of 20 may pass. If checking the rate and counting the upload were separate
        // steps, parallel requests could slip in between and more would succeed.
        Assert.Equal(4, answers.Count(static a => a == HttpStatusCode.OK));
        Assert.Equal(16, answers.Count(static a => a == HttpStatusCode.TooManyRequests));
        // As many logs as OK answers, so a refused upload left no log behind.
        Assert.Equal(4, Directory.GetFiles(peer.Uploads, "*.log").Length);
        Assert.Empty(Directory.GetFiles(peer.Uploads, "*.php"));
    }
}
