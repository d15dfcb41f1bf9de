/*
 * Keeps a download's state as an XML record so that a later attempt can resume. The download loads
 * it, drops parts that are gone, compares the address, takes the summed part sizes as the byte to
 * continue from, then adds its new part and saves.
 */
using System.Xml;
using System.Xml.Serialization;
using TQ.Common.Utils;

namespace TQ.Common.Net;

/// <summary>The state of one resumable download: its part files, oldest first, and where they came from.</summary>
public class NetConfig
{
    private static readonly XmlSerializer Serializer = new(typeof(NetConfig));

    public List<string> Parts { get; set; } = [];

    public string Url { get; set; } = string.Empty;

    public string Path { get; set; } = string.Empty;

    /// <summary>Total bytes the server announced in the latest progress event; recorded only.</summary>
    public long Total { get; set; }

    public static NetConfig Load(string path)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(path, settings);
        if (!Serializer.CanDeserialize(reader))
            throw new InvalidDataException("Not a download record: " + path);
        return (NetConfig)Serializer.Deserialize(reader)!;
    }

    public void InitParts() => Parts.RemoveAll(part => !File.Exists(part));

    /// <summary>
    /// Parts of 1000 and 500 bytes give 1500, the offset where the next range starts.
    /// </summary>
    public long GetSize() => Parts.Where(File.Exists).Sum(part => new FileInfo(part).Length);

    public void AddPart(string path) => Parts.Add(path);

    /// <summary>
    /// Compared exactly, so a different query or letter case counts as another download.
    /// </summary>
    public bool ValidateUrl(string url) => string.Equals(Url, url, StringComparison.Ordinal);

    public void Save(string path)
    {
        using var stream = FileTools.CreateStreamWriter(path, FileMode.Create, FileAccess.Write, FileShare.Read, false, 4096);
        Serializer.Serialize(stream, this);
    }
}
