using System.Text;

namespace TQ.Common.Utils;

/// <summary>MD5 digests as 32 lower-case hex digits.</summary>
public static class MD5
{
    public static string CalculateStringMD5(string text) => CalculateDataMD5(Encoding.UTF8.GetBytes(text));

    public static string CalculateDataMD5(byte[] data) =>
        MD5HashToString(System.Security.Cryptography.MD5.HashData(data));

    /// <summary>The digest of a file's content, or null when the file does not exist.</summary>
    public static string? CalculateFileMD5(string path)
    {
        if (!File.Exists(path))
            return null;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return MD5HashToString(System.Security.Cryptography.MD5.HashData(stream));
    }

    private static string MD5HashToString(byte[] hash) => Convert.ToHexStringLower(hash);
}
