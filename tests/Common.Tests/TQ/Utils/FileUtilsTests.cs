/*
 * Checks the file, stream, digest and path helpers of TQ.Common.Utils against fixed results. Tests
 * that touch the disk create a TempFolder, build paths in it with its File method, and let the
 * using declaration remove it at the end. The standard File and Directory classes serve as an
 * independent check on what the helpers wrote. Two conventions recur: missing files are reported
 * through null or false instead of an exception, and bad arguments are identified by the
 * exception's parameter name.
 */
using TQ.Common.Utils;

namespace Common.Tests.TQ.Utils;

public class FileUtilsTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void Md5_OfTexts(string text, string expected)
    {
        Assert.Equal(expected, MD5.CalculateStringMD5(text));
        // Texts are digested as UTF-8.
        Assert.Equal(MD5.CalculateDataMD5([0xC3, 0xA9]), MD5.CalculateStringMD5("\u00e9"));
        // The 300 values wrap at 256, so every byte value occurs, and the pattern pins lower-case
        // digits with leading zeros kept.
        Assert.Matches("^[0-9a-f]{32}$", MD5.CalculateDataMD5(Enumerable.Range(0, 300).Select(i => (byte)i).ToArray()));
    }

    [Fact]
    public void Md5_OfFiles()
    {
        using var temp = new TempFolder();
        Assert.Null(MD5.CalculateFileMD5(temp.File("missing")));
        File.WriteAllText(temp.File("f"), "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5.CalculateFileMD5(temp.File("f")));
    }

    /// <summary>
    /// The two sizes sit on either side of the limit. With 128 bytes, the 1000 bytes of data need
    /// several passes, seven full ones and a last one of 104, so a short final read is covered too.
    /// </summary>
    [Theory]
    [InlineData(127, false)]
    [InlineData(128, true)]
    public void Copy_NeedsABufferOf128(int size, bool copies)
    {
        var data = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        var target = new MemoryStream();
        // A local function lets the same call run directly or be handed to Assert.Throws as a
        // delegate.
        void Copy() => StreamUtils.Copy(new MemoryStream(data), target, new byte[size]);
        if (copies)
        {
            Copy();
            Assert.Equal(data, target.ToArray());
        }
        else
        {
            var error = Assert.Throws<ArgumentException>(Copy);
            Assert.Equal("buffer", error.ParamName);
            Assert.StartsWith("Buffer is too small", error.Message);
        }
    }

    /// <summary>
    /// The buffer has 4 bytes. Offset 5 fails even with nothing to read, and offset 2 with count 3
    /// fails on count because 2 + 3 = 5 runs past the end. The 8-byte stream is long enough that
    /// the range alone causes the error.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, "offset")]
    [InlineData(5, 0, "offset")]
    [InlineData(0, -1, "count")]
    [InlineData(2, 3, "count")]
    public void ReadFully_ChecksItsRange(int offset, int count, string param) =>
        Assert.Equal(param, Assert.Throws<ArgumentOutOfRangeException>(
            () => StreamUtils.ReadFully(new MemoryStream(new byte[8]), new byte[4], offset, count)).ParamName);

    [Fact]
    public void ReadFully_FailsAtTheEnd()
    {
        var buffer = new byte[4];
        // The stream holds one byte more than the buffer, so filling the buffer must stop without
        // needing the stream to end. The second call has 2 bytes for 4 places and must throw
        // instead of returning a partial read.
        StreamUtils.ReadFully(new MemoryStream([1, 2, 3, 4, 5]), buffer);
        Assert.Equal([1, 2, 3, 4], buffer);
        Assert.Throws<EndOfStreamException>(() => StreamUtils.ReadFully(new MemoryStream([1, 2]), buffer));
    }

    [Fact]
    public void MissingFilesAnswerNull()
    {
        using var temp = new TempFolder();
        // Neither the file nor its parent folder exists, so the helpers must cope with a missing
        // directory as well.
        var missing = temp.File("none/x.txt");
        Assert.Null(FileTools.ReadAllBytes(missing));
        Assert.Null(FileTools.ReadAllText(missing));
        Assert.Null(FileTools.ReadFileLines(missing));
        Assert.Null(FileTools.GetFilesInDirectory(temp.File("none")));
        Assert.False(FileTools.DeleteFile(missing));
        Assert.False(FileTools.DeleteDirectory(temp.File("none")));
        Assert.False(FileTools.IsFileLocked(missing));
        Assert.False(FileTools.CopyFile(missing, temp.File("y")));
    }

    [Fact]
    public void WriteAppendCopyMove()
    {
        using var temp = new TempFolder();
        // Folders a and a/b do not exist yet, so the first append has to create them along with
        // the file.
        var path = temp.File("a/b/c.txt");
        FileTools.AppendAllText(path, "one", false);
        FileTools.AppendAllText(path, "two", false);
        Assert.Equal("onetwo", FileTools.ReadAllText(path));
        FileTools.WriteFileText(path, "new");
        Assert.Equal("new", File.ReadAllText(path));

        // An empty array writes nothing, so no file appears. The later write of one byte over
        // three shows that old content is replaced, not partly overwritten.
        FileTools.WriteAllBytes(temp.File("d/e.bin"), []);
        Assert.False(File.Exists(temp.File("d/e.bin")));
        FileTools.WriteAllBytes(temp.File("d/e.bin"), [1, 2, 3]);
        FileTools.WriteAllBytes(temp.File("d/e.bin"), [9]);
        Assert.Equal([9], File.ReadAllBytes(temp.File("d/e.bin")));

        // The copy and moved folders are absent beforehand, so both calls depend on the helper
        // creating the target folder.
        Assert.True(FileTools.CopyFile(path, temp.File("copy/c.txt")));
        FileTools.MoveFiles(temp.File("copy/c.txt"), temp.File("moved/c.txt"));
        Assert.Equal("new", File.ReadAllText(temp.File("moved/c.txt")));
        Assert.False(File.Exists(temp.File("copy/c.txt")));

        FileTools.WriteToFile(new MemoryStream([1, 2, 3, 4]), temp.File("w"), null);
        // One byte after four must leave a file of length 1, which fails if the old tail survives.
        FileTools.WriteToFile(new MemoryStream([7]), temp.File("w"), null);
        Assert.Equal([7], File.ReadAllBytes(temp.File("w")));
        Assert.True(FileTools.DeleteDirectory(temp.File("a")));
        Assert.False(Directory.Exists(temp.File("a")));
    }

    [Fact]
    public void LockedFilesAreLeftAlone()
    {
        using var temp = new TempFolder();
        var path = temp.File("held");
        File.WriteAllText(path, "x");
        // FileShare.None holds the file exclusively for the length of this block. The handle must
        // be closed before the last delete, which then succeeds on the same path.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.True(FileTools.IsFileLocked(path));
            Assert.False(FileTools.DeleteFile(path));
            Assert.True(File.Exists(path));
        }

        Assert.True(FileTools.DeleteFile(path));
    }

    /// <summary>
    /// The start path counts as a folder with or without a trailing slash. From a/b/c the common
    /// base is a, so two steps up leave c and b, and d/e.txt follows.
    /// </summary>
    [Theory]
    [InlineData("a/b/c", "a/d/e.txt", "../../d/e.txt")]
    [InlineData("a/b/", "a/b/c/d.txt", "c/d.txt")]
    [InlineData("a", "a/x", "x")]
    public void RelativePaths(string from, string to, string expected) =>
        Assert.Equal(expected, PathUtils.GetRelativePath(from, to));

    [Fact]
    public void RelativePaths_NeedACommonBase()
    {
        Assert.StartsWith("Paths do not have a common base",
            Assert.Throws<ArgumentException>(() => PathUtils.GetRelativePath("x/y", "a/b")).Message);
        using var temp = new TempFolder();
        // Nothing is created under these names, so the results come from the path text. A folder
        // target gets a trailing slash, a file target does not, and GetRelativePathFrom takes the
        // target first and the base second.
        var from = new DirectoryInfo(temp.File("one/two/"));
        Assert.Equal("../three/", PathUtils.GetRelativePathTo(from, new DirectoryInfo(temp.File("one/three"))));
        Assert.Equal("../f.txt", PathUtils.GetRelativePathFrom(new FileInfo(temp.File("one/f.txt")), from));
    }

    [Fact]
    public void PathTexts()
    {
        Assert.Equal("a/b/c", FileTools.CombineToPath("a\\b", "c", true));
        Assert.Equal("a/b/c", FileTools.CombineToPath("a", "b", "c", true));
        // With true the whole parent path comes back with forward slashes, with false only the
        // last folder name.
        Assert.Equal("x/y", FileTools.GetDirName("x\\y\\z.txt", true));
        Assert.Equal("y", FileTools.GetDirName("x\\y\\z.txt", false));
        Assert.Equal(["a/b", "c"], PathUtils.CorrectPaths(["a\\b", "c"]));
    }
}
