/*
 * Checks LocalFileRequest, which reads a file or an archive entry bit by bit as the scene is
 * stepped. A test writes its files into a folder of its own, starts a request, and steps until
 * IsDone; without steps the read would not move on. A finished request has either Data or an Error
 * text, whereas a disposed one never finishes.
 */
using System.IO.Compression;
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class LocalFileRequestTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "platform-tests", Guid.NewGuid().ToString("N"));

    public LocalFileRequestTests()
    {
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(LoadingPriority.Low, 5)]
    [InlineData(LoadingPriority.BelowNormal, 2)]
    [InlineData(LoadingPriority.Normal, 1)]
    [InlineData(LoadingPriority.High, 1)]
    public void A_file_is_read_over_as_many_frames_as_its_priority_takes(LoadingPriority priority, int frames)
    {
        var bytes = Pattern(300_000);
        var path = Path.Combine(_folder, "data.bin");
        File.WriteAllBytes(path, bytes);
        var request = LocalFileRequest.Start("file://" + path, priority);
        var progress = new List<float>();
        var completed = 0;
        request.Completed += _ => completed++;

        var taken = 0;
        while (!request.IsDone)
        {
            // Turns a read that never ends into a failed test instead of an endless loop.
            Assert.True(taken < 20, "the read never finished");
            Scene.Step(0.02f);
            taken++;
            progress.Add(request.Progress);
        }

        Assert.Equal(frames, taken);
        // Equal to its own sorted copy, so progress never falls from one frame to the next.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1, progress[^1]);
        Assert.Null(request.Error);
        Assert.Equal(bytes, request.Data);
        // A counter rather than a flag, so that a second call of Completed would show.
        Assert.Equal(1, completed);
    }

    [Fact]
    public void An_archive_entry_is_read_through_a_jar_address_whether_stored_or_compressed()
    {
        var archive = Path.Combine(_folder, "base.apk");
        var packed = Pattern(100_000);
        // The block must close before the requests start, because the archive's directory is only
        // written when the ZipArchive is disposed.
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            Write(zip, "assets/stored.bin", [1, 2, 3], CompressionLevel.NoCompression);
            Write(zip, "assets/packed.bin", packed, CompressionLevel.Optimal);
        }

        var stored = LocalFileRequest.Start("jar:file://" + archive + "!/assets/stored.bin");
        var compressed = LocalFileRequest.Start("jar:file://" + archive + "!/assets/packed.bin", LoadingPriority.Low);
        Step(until: () => stored.IsDone && compressed.IsDone);

        Assert.Equal([1, 2, 3], stored.Data);
        Assert.Equal(packed, compressed.Data);
    }

    [Fact]
    public void An_empty_file_reads_as_no_bytes()
    {
        var path = Path.Combine(_folder, "empty");
        File.WriteAllBytes(path, []);

        var request = LocalFileRequest.Start("file://" + path);
        Step(until: () => request.IsDone);

        // An empty file gives an empty array; null is what a failed read leaves.
        Assert.Empty(request.Data!);
    }

    [Theory]
    [InlineData("file://{0}/missing.bin", "Could not find")]
    [InlineData("file://{0}", "Access to the path")]
    [InlineData("jar:file://{0}/base.apk!/assets/none.bin", "the archive has no entry 'assets/none.bin'")]
    [InlineData("jar:file://{0}/base.apk", "only file:// and jar:file:// addresses are read")]
    [InlineData("jar:file://{0}/plain.txt!/entry", "")]
    [InlineData("https://cdn.example/file.bin", "only file:// and jar:file:// addresses are read")]
    [InlineData("file://", "only file:// and jar:file:// addresses are read")]
    public void A_read_that_cannot_be_made_ends_with_an_error_text_and_no_bytes(string address, string reason)
    {
        using (var zip = ZipFile.Open(Path.Combine(_folder, "base.apk"), ZipArchiveMode.Create))
        {
            Write(zip, "assets/x.bin", [1], CompressionLevel.NoCompression);
        }

        File.WriteAllText(Path.Combine(_folder, "plain.txt"), "not an archive");
        // Puts the test's folder in place of {0}. The second case then names the folder itself,
        // which exists but cannot be read as a file, and the fourth names an archive without an
        // entry.
        var url = string.Format(System.Globalization.CultureInfo.InvariantCulture, address, _folder);

        var request = LocalFileRequest.Start(url);
        Step(until: () => request.IsDone);

        Assert.Null(request.Data);
        Assert.StartsWith("Cannot read '" + url + "': ", request.Error);
        Assert.Contains(reason, request.Error);
        // Failure also brings progress to 1, so it tells that the request has ended and not that
        // it succeeded; Error has to be checked for that.
        Assert.Equal(1, request.Progress);
    }

    [Fact]
    public void A_disposed_read_stops_and_never_answers()
    {
        var path = Path.Combine(_folder, "data.bin");
        File.WriteAllBytes(path, Pattern(300_000));
        var request = LocalFileRequest.Start("file://" + path, LoadingPriority.Low);
        var completed = false;
        request.Completed += _ => completed = true;
        // At low priority these 300,000 bytes take five frames, so one step leaves the read partly
        // done when it is disposed.
        Scene.Step(0.02f);

        request.Dispose();
        for (var i = 0; i < 10; i++)
        {
            Scene.Step(0.02f);
        }

        // IsDone stays false after disposal, so a loop waiting for it would not end. Progress
        // stays where the read was stopped.
        Assert.False(request.IsDone || completed);
        Assert.True(request.Progress is > 0 and < 1);
    }

    private static void Step(Func<bool> until)
    {
        // The condition is asked before the first step, so a request that is already done costs no
        // frame.
        for (var frame = 0; !until(); frame++)
        {
            Assert.True(frame < 50, "not done after 50 frames");
            Scene.Step(0.02f);
        }
    }

    private static byte[] Pattern(int length)
    {
        var bytes = new byte[length];
        // Seeded with the length, so the same length gives the same bytes on each run. Random
        // bytes hardly shrink, which keeps the compressed entry large.
        new Random(length).NextBytes(bytes);
        return bytes;
    }

    private static void Write(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        // An archive being created can have only one entry open for writing, so this stream must
        // be closed before the next call.
        using var stream = zip.CreateEntry(name, level).Open();
        stream.Write(bytes);
    }
}
