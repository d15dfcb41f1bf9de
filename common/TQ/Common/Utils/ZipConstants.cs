/*
 * Holds the numbers ZipHeaderReader matches against archive bytes and turns raw names and comments
 * into strings. ConvertToStringExt picks UTF-8 when an entry's flags ask for it, and otherwise
 * falls back to ConvertToString, which uses the process-wide default encoding. Setting
 * DefaultCodePage changes that encoding for later conversions only; strings already decoded stay
 * as they are.
 */
using System.Text;

namespace TQ.Common.Utils;

/// <summary>Signatures, sizes, published enumerations and name decoding of the ZIP format.</summary>
public static class ZipConstants
{
    /// <summary>
    /// Length of the end record with its 4-byte signature but without the comment.
    /// </summary>
    public const int EndOfCentralRecordBaseSize = 22;
    /// <summary>
    /// Signatures are written as little-endian integers: this one is the bytes 50 4B 05 06 in the
    /// archive.
    /// </summary>
    public const int EndOfCentralDirectorySignature = 0x06054B50;
    public const int Zip64CentralDirLocatorSignature = 0x07064B50;
    public const int Zip64CentralFileHeaderSignature = 0x06064B50;
    public const int CentralHeaderSignature = 0x02014B50;

    private const int Utf8CodePage = 65001;

    /// <summary>
    /// This and the code page number describe the same choice and must change together.
    /// </summary>
    private static Encoding _defaultEncoding = Encoding.UTF8;
    private static int _defaultCodePage = Utf8CodePage;

    /// <summary>
    /// Without this provider, .NET's GetEncoding knows few code pages, and the DefaultCodePage
    /// setter would reject legacy ones such as 437.
    /// </summary>
    static ZipConstants() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    public enum CompressionMethod
    {
        Stored = 0,
        Deflated = 8,
        Deflate64 = 9,
        BZip2 = 11,
        WinZipAES = 99,
    }

    [Flags]
    public enum GeneralBitFlags
    {
        Encrypted = 1,
        /// <summary>
        /// A mask over two bits (2 and 4), not a single flag.
        /// </summary>
        Method = 6,
        Descriptor = 8,
        ReservedPKware4 = 16,
        Patched = 32,
        StrongEncryption = 64,
        Unused7 = 128,
        Unused8 = 256,
        Unused9 = 512,
        Unused10 = 1024,
        UnicodeText = 2048,
        EnhancedCompress = 4096,
        HeaderMasked = 8192,
        ReservedPkware14 = 16384,
        ReservedPkware15 = 32768,
    }

    public enum EncryptionAlgorithm
    {
        None = 0,
        PkzipClassic = 1,
        Des = 0x6601,
        RC2 = 0x6602,
        TripleDes168 = 0x6603,
        TripleDes112 = 0x6609,
        Aes128 = 0x660E,
        Aes192 = 0x660F,
        Aes256 = 0x6610,
        RC2Corrected = 0x6702,
        Blowfish = 0x6720,
        Twofish = 0x6721,
        RC4 = 0x6801,
        Unknown = 0xFFFF,
    }

    public enum UseZip64
    {
        Off = 0,
        On = 1,
        Dynamic = 2,
    }

    /// <summary>Code page of names and comments without the UTF-8 flag.</summary>
    public static int DefaultCodePage
    {
        get => _defaultCodePage;
        set
        {
            if (value is < 0 or > 65535 or 1 or 2 or 3 or 42)
                throw new ArgumentOutOfRangeException(nameof(value));
            Encoding encoding;
            try
            {
                // The lookup comes before either field is assigned, so a rejected code page leaves
                // the previous setting intact.
                encoding = Encoding.GetEncoding(value);
            }
            catch (Exception exception) when (exception is NotSupportedException or ArgumentException)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, exception.Message);
            }

            _defaultEncoding = encoding;
            _defaultCodePage = value;
        }
    }

    public static string ConvertToString(byte[]? data) => ConvertToString(data, data?.Length ?? 0);

    /// <summary>
    /// Only the first count bytes are decoded, which lets a caller pass a buffer larger than the
    /// text.
    /// </summary>
    public static string ConvertToString(byte[]? data, int count) =>
        data is null ? string.Empty : _defaultEncoding.GetString(data, 0, count);

    public static string ConvertToStringExt(int flags, byte[]? data, int count)
    {
        if (data is null)
            return string.Empty;
        // Bit 2048 decides per entry, so one archive can mix UTF-8 names with names in the default
        // code page.
        return (flags & (int)GeneralBitFlags.UnicodeText) != 0
            ? Encoding.UTF8.GetString(data, 0, count)
            : ConvertToString(data, count);
    }
}
