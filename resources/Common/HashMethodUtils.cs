using System.Globalization;

namespace TQ.ResourceSystem.Common;

public static class HashMethodUtils
{
    /// <summary>
    /// A file's hash: its length as decimal digits, or its MD5 as 32 lower-case hex digits (null for a missing file).
    /// </summary>
    public static string? GetHash(string filePath, HashMethod hashMethod) => hashMethod switch
    {
        HashMethod.FileSize => new System.IO.FileInfo(filePath).Length.ToString(CultureInfo.InvariantCulture),
        HashMethod.MD5 => TQ.Common.Utils.MD5.CalculateFileMD5(filePath),
        _ => throw new ArgumentOutOfRangeException(nameof(hashMethod), hashMethod, "Unknown hash method."),
    };

    /// <summary>A file's version code: always its MD5, whatever the method.</summary>
    public static string? GetHashCode(string filePath, HashMethod hashMethod) => GetHash(filePath, HashMethod.MD5);
}
