using TQ.Common.Net;
using TQ.Common.Utils;
using Common.Tests.TQ.Utils;
using Vantor.Testing;

namespace Common.Tests.TQ.Net;

public class NetClientDownloadTests
{
    private static readonly byte[] Source = Enumerable.Range(0, 50_000).Select(i => (byte)(i * 31 + i / 256)).ToArray();

    private static string Md5 => MD5.CalculateDataMD5(Source);

    /// <summary>Cuts the transfer of the listed attempts (by order of arrival) after this many bytes.</summary>
    private static Func<LoopbackRequest, LoopbackReply> Serving(Dictionary<int, int>? cuts = null, bool honourRange = true)
    {
        var attempt = 0;
        return request =>
        {
            var number = Interlocked.Increment(ref attempt) - 1;
            int? cut = cuts is not null && cuts.TryGetValue(number, out var c) ? c : null;
            return LoopbackReply.Content(Source, request, honourRange, cut);
        };
    }

    private static bool Download(string url, string target, string? checkSum = null) =>
        NetClientTests.Run(new NetClientDownload(url, target, null, null, checkSum, 1000), c => c.SendData(null));

    private static string Part(string target, int n) => $"{target}_part_{n}.tmp";

    private static string Config(string target) => target + "_config.xml";

    [Fact]
    public void FirstAttempt_AsksForEverythingAndLeavesOnlyTheTarget()
    {
        using var temp = new TempFolder();
        using var server = new LoopbackServer(Serving());
        var target = temp.File("sub/file.bin");
        Assert.True(Download(server.Url("/file.bin"), target, Md5));
        Assert.Null(Assert.Single(server.Requests).Header("Range"));
        Assert.Equal(Source, File.ReadAllBytes(target));
        Assert.Equal(["file.bin"], Directory.GetFiles(temp.File("sub")).Select(Path.GetFileName));
    }

    [Fact]
    public void InterruptedDownload_ResumesFromTheSumOfItsParts()
    {
        using var temp = new TempFolder();
        using var server = new LoopbackServer(Serving(new Dictionary<int, int> { [0] = 1000, [1] = 1500 }));
        var target = temp.File("file.bin");
        Assert.False(Download(server.Url(), target, Md5));
        Assert.Equal(1000, new FileInfo(Part(target, 0)).Length);
        Assert.Contains(Part(target, 0), NetConfig.Load(Config(target)).Parts);
        Assert.False(Download(server.Url(), target, Md5));
        Assert.Equal(1500, new FileInfo(Part(target, 1)).Length);

        Assert.True(Download(server.Url(), target, Md5));
        Assert.Equal([null, "bytes=1000-", "bytes=2500-"], server.Requests.Select(r => r.Header("Range")));
        Assert.Equal(Source, File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(temp.Path));
    }

    [Theory]
    [InlineData(1, "bytes=1000-")]
    [InlineData(0, null)]
    public void DeletedPart_IsDroppedWithEverythingAfterIt(int deleted, string? expectedRange)
    {
        using var temp = new TempFolder();
        using var server = new LoopbackServer(Serving(new Dictionary<int, int> { [0] = 1000, [1] = 1000 }));
        var target = temp.File("file.bin");
        Assert.False(Download(server.Url(), target));
        Assert.False(Download(server.Url(), target));
        File.Delete(Part(target, deleted));

        // Without a digest to catch it, a part joined at the wrong offset would pass as a finished file.
        Assert.True(Download(server.Url(), target));
        Assert.Equal(expectedRange, server.Requests.Last().Header("Range"));
        Assert.Equal(Source, File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void ChangedUrl_DiscardsOldPartsAndTarget()
    {
        using var temp = new TempFolder();
        using var server = new LoopbackServer(Serving(new Dictionary<int, int> { [0] = 1000 }));
        var target = temp.File("file.bin");
        File.WriteAllText(target, "old");
        Assert.False(Download(server.Url("/a"), target));
        Assert.True(File.Exists(Part(target, 0)));

        var client = new NetClientDownload(server.Url("/b"), target, null, null, null, 1000);
        Assert.True(NetClientTests.Run(client, c => c.SendData(null)));
        Assert.Null(server.Requests.Last().Header("Range"));
        Assert.Equal("/b", server.Requests.Last().Path);
        Assert.Equal(Source, File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void IgnoredRange_RestartsFromByteZero()
    {
        using var temp = new TempFolder();
        using var server = new LoopbackServer(Serving(new Dictionary<int, int> { [0] = 1000 }, honourRange: false));
        var target = temp.File("file.bin");
        Assert.False(Download(server.Url(), target));
        Assert.True(Download(server.Url(), target, Md5));
        Assert.Equal("bytes=1000-", server.Requests.Last().Header("Range"));
        Assert.Equal(Source, File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void IgnoredRange_ThatIsCutAgain_ResumesFromTheNewPart()
    {
        using var temp = new TempFolder();
        var attempt = 0;
        using var server = new LoopbackServer(request => Interlocked.Increment(ref attempt) switch
        {
            1 => LoopbackReply.Content(Source, request, cutAfter: 1000),
            2 => LoopbackReply.Content(Source, request, honourRange: false, cutAfter: 3000),
            _ => LoopbackReply.Content(Source, request),
        });
        var target = temp.File("file.bin");
        Assert.False(Download(server.Url(), target));
        Assert.False(Download(server.Url(), target));
        Assert.True(Download(server.Url(), target, Md5));
        Assert.Equal("bytes=3000-", server.Requests.Last().Header("Range"));
        Assert.Equal(Source, File.ReadAllBytes(target));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Checksum_MismatchFailsAndRemovesTheFile(bool upperCase, bool wrongDigest)
    {
        using var temp = new TempFolder();
        using var server = new LoopbackServer(Serving());
        var target = temp.File("file.bin");
        var expected = wrongDigest ? MD5.CalculateStringMD5("other") : upperCase ? Md5.ToUpperInvariant() : Md5;
        var client = new NetClientDownload(server.Url(), target, null, null, expected, 1000);
        Assert.False(NetClientTests.Run(client, c => c.SendData(null)));
        Assert.Equal("Wrong MD5 checksum", client.Error!.Message);
        Assert.Empty(Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void ErrorAnswer_KeepsThePartsForTheNextAttempt()
    {
        using var temp = new TempFolder();
        var attempt = 0;
        using var server = new LoopbackServer(request => Interlocked.Increment(ref attempt) switch
        {
            1 => LoopbackReply.Content(Source, request, cutAfter: 1000),
            2 => LoopbackReply.Text("busy", 503, "Service Unavailable"),
            _ => LoopbackReply.Content(Source, request),
        });
        var target = temp.File("file.bin");
        Assert.False(Download(server.Url(), target));
        var failed = new NetClientDownload(server.Url(), target, null, null, null, 1000);
        Assert.False(NetClientTests.Run(failed, c => c.SendData(null)));
        Assert.Equal(503, failed.StatusCode);
        Assert.True(File.Exists(Config(target)));
        Assert.True(Download(server.Url(), target, Md5));
        Assert.Equal("bytes=1000-", server.Requests.Last().Header("Range"));
        Assert.Equal(Source, File.ReadAllBytes(target));
    }

    [Theory]
    [InlineData(206)]
    [InlineData(416)]
    public void RangeAnsweredWithAnotherOffsetOrRefused_DropsThePartsAndStartsOver(int status)
    {
        using var temp = new TempFolder();
        var attempt = 0;
        using var server = new LoopbackServer(request => Interlocked.Increment(ref attempt) switch
        {
            1 => LoopbackReply.Content(Source, request, cutAfter: 1000),
            2 when status == 206 => new LoopbackReply
            {
                Status = 206,
                Reason = "Partial Content",
                Body = Source,
                Headers = { ["Content-Range"] = $"bytes 0-{Source.Length - 1}/{Source.Length}" },
            },
            2 => LoopbackReply.Text("", 416, "Range Not Satisfiable"),
            _ => LoopbackReply.Content(Source, request),
        });
        var target = temp.File("file.bin");
        Assert.False(Download(server.Url(), target));

        // Without a digest nothing else would catch a piece joined at the wrong offset.
        Assert.False(Download(server.Url(), target));
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(Part(target, 0)));

        Assert.True(Download(server.Url(), target));
        Assert.Null(server.Requests.Last().Header("Range"));
        Assert.Equal(Source, File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void SecondSendWhileBusy_IsRefusedAndLeavesTheRunningDownloadIntact()
    {
        using var temp = new TempFolder();
        var attempt = 0;
        using var server = new LoopbackServer(request => Interlocked.Increment(ref attempt) switch
        {
            1 => LoopbackReply.Content(Source, request, cutAfter: 1000),
            _ => new LoopbackReply
            {
                Status = 206,
                Reason = "Partial Content",
                Body = Source[1000..],
                Headers = { ["Content-Range"] = $"bytes 1000-{Source.Length - 1}/{Source.Length}" },
                Pieces = 4,
                PieceDelay = TimeSpan.FromMilliseconds(50),
            },
        });
        var target = temp.File("file.bin");
        Assert.False(Download(server.Url(), target));

        // Sent again once the running attempt's part file is on disk.
        var client = new NetClientDownload(server.Url(), target, null, null, Md5, 1000);
        Exception? refused = null;
        client.OnProgress += c =>
        {
            if (c.Progress < 100 && refused is null)
            {
                refused = Record.Exception(() => c.SendData(null)) ?? new Exception("not refused");
            }
        };
        Assert.True(NetClientTests.Run(client, c => c.SendData(null)));
        Assert.IsType<InvalidOperationException>(refused);
        Assert.Equal(Source, File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void ForeignPathsInTheRecord_AreNeverReadOrDeleted()
    {
        using var temp = new TempFolder();
        using var server = new LoopbackServer(Serving());
        var target = temp.File("file.bin");
        var victim = temp.File("victim.txt");
        var lookalike = target + "_part_x.tmp";
        File.WriteAllText(victim, "keep me");
        File.WriteAllText(lookalike, "keep me too");
        new NetConfig { Url = server.Url("/other"), Path = target, Parts = [victim, lookalike, "../" + victim] }
            .Save(Config(target));

        Assert.True(Download(server.Url(), target, Md5));
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal("keep me too", File.ReadAllText(lookalike));
        Assert.Equal(Source, File.ReadAllBytes(target));

        new NetConfig { Url = server.Url(), Path = target, Parts = [victim] }.Save(Config(target));
        Assert.True(Download(server.Url(), target, Md5));
        Assert.Equal(Source, File.ReadAllBytes(target));
        Assert.Equal("keep me", File.ReadAllText(victim));
    }

    [Fact]
    public void UnreadableRecord_FailsBeforeAnyRequest()
    {
        using var temp = new TempFolder();
        using var server = new LoopbackServer(Serving());
        var target = temp.File("file.bin");
        File.WriteAllText(Config(target), "<Other />");
        var client = new NetClientDownload(server.Url(), target, null, null, null, 1000);
        Assert.Throws<InvalidDataException>(() => client.SendData(null));
        File.WriteAllText(Config(target), "not xml");
        Assert.ThrowsAny<Exception>(() => client.SendData(null));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public async Task DownloadFile_StartsInOneCall()
    {
        using var temp = new TempFolder();
        using var server = new LoopbackServer(Serving());
        var target = temp.File("file.bin");
        var done = new TaskCompletionSource<bool>();
        var progressed = false;
        var client = NetHelper.DownloadFile(server.Url(), target, _ => done.TrySetResult(true), _ => done.TrySetResult(false),
            _ => progressed = true, checkSum: Md5, externalData: "x");
        Assert.True(await done.Task.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.True(progressed);
        Assert.Equal("x", client.GetExternalData<string>());
        Assert.Equal(Source.Length, client.Total);
        Assert.Equal(Source, File.ReadAllBytes(target));
    }
}
