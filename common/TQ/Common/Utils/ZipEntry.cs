/*
 * Carries the metadata ZipHeaderReader takes from one central directory header. Values that may be
 * absent go through Set, which stores them and marks a bit in _known; their getters check that bit
 * with Has and return a substitute when it is missing. IsDirectory and IsFile combine the name
 * with the attribute bits, which count only for certain host systems.
 */
namespace TQ.Common.Utils;

/// <summary>One entry of a ZIP central directory.</summary>
public class ZipEntry
{
    private uint _dosTime;
    private long _size;
    private long _compressedSize;
    private long _crc;
    private int _externalFileAttributes;
    /// <summary>
    /// Tells a stored 0 from a value not set; a new setter must mark its bit or its getter keeps
    /// giving the substitute.
    /// </summary>
    private Known _known;

    public ZipEntry(string name, int versionToExtract, int versionMadeBy, int method)
    {
        Name = name;
        VersionToExtract = versionToExtract;
        VersionMadeBy = versionMadeBy;
        Method = method;
    }

    [Flags]
    public enum Known : byte
    {
        None = 0,
        Size = 1,
        CompressedSize = 2,
        Crc = 4,
        Time = 8,
        ExternalAttributes = 16,
    }

    public enum HostSystemID
    {
        Msdos = 0,
        Amiga = 1,
        OpenVms = 2,
        Unix = 3,
        VMCms = 4,
        AtariST = 5,
        OS2 = 6,
        Macintosh = 7,
        ZSystem = 8,
        Cpm = 9,
        WindowsNT = 10,
        MVS = 11,
        Vse = 12,
        AcornRisc = 13,
        Vfat = 14,
        AlternateMvs = 15,
        BeOS = 16,
        Tandem = 17,
        OS400 = 18,
        OSX = 19,
        WinZipAES = 99,
    }

    public string Name { get; }

    public int VersionToExtract { get; }

    public int VersionMadeBy { get; set; }

    public int Method { get; }

    public int Flags { get; set; }

    public long ZipFileIndex { get; set; }

    public long Offset { get; set; }

    public byte CryptoCheckValue { get; set; }

    public byte[]? ExtraData { get; set; }

    public string? Comment { get; set; }

    /// <summary>The host system: the high byte of <see cref="VersionMadeBy"/>.</summary>
    public int HostSystem
    {
        // For 0x0314 the host is 3 and the low byte 0x14 is the version; setting host 10 gives
        // 0x0A14.
        get => (VersionMadeBy >> 8) & 0xFF;
        set => VersionMadeBy = (VersionMadeBy & 0xFF) | ((value & 0xFF) << 8);
    }

    public long Size
    {
        // -1 means not set, as a size of 0 is valid.
        get => Has(Known.Size) ? _size : -1;
        set => Set(ref _size, value, Known.Size);
    }

    public long CompressedSize
    {
        get => Has(Known.CompressedSize) ? _compressedSize : -1;
        set => Set(ref _compressedSize, value, Known.CompressedSize);
    }

    public long Crc
    {
        // The mask keeps the checksum an unsigned 32-bit value, so it cannot be confused with the
        // -1 for not set.
        get => Has(Known.Crc) ? _crc & 0xFFFFFFFFL : -1;
        set => Set(ref _crc, value & 0xFFFFFFFFL, Known.Crc);
    }

    public uint DosTime
    {
        // Being unsigned, this has no -1: an unset time and a stored 0 both read as 0.
        get => Has(Known.Time) ? _dosTime : 0;
        set => Set(ref _dosTime, value, Known.Time);
    }

    public int ExternalFileAttributes
    {
        get => Has(Known.ExternalAttributes) ? _externalFileAttributes : -1;
        set => Set(ref _externalFileAttributes, value, Known.ExternalAttributes);
    }

    /// <summary>
    /// A trailing slash of either kind is enough, whatever the host; attribute bit 16 is the second
    /// way.
    /// </summary>
    public bool IsDirectory => Name.EndsWith('/') || Name.EndsWith('\\') || HasDosAttributes(16);

    /// <summary>Neither a directory nor a volume label.</summary>
    public bool IsFile => !IsDirectory && !HasDosAttributes(8);

    /// <summary>
    /// All the requested bits must be set. The known bit is tested first and the raw field read,
    /// because the property's -1 for not set would match any mask.
    /// </summary>
    public bool HasDosAttributes(int attributes) =>
        Has(Known.ExternalAttributes)
        && HostSystem is (int)HostSystemID.Msdos or (int)HostSystemID.WindowsNT
        && (_externalFileAttributes & attributes) == attributes;

    private bool Has(Known bit) => (_known & bit) != 0;

    private void Set<T>(ref T field, T value, Known bit)
    {
        field = value;
        _known |= bit;
    }
}
