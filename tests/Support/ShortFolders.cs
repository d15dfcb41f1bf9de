using System.Security.Cryptography;
using System.Text;

namespace TestSupport;

/// <summary>
/// A test's own folder short enough for the sockets it has bound below it: in the temporary folder while that leaves
/// them room, else in /tmp. A run's TMPDIR may lie deep in a build's folders, where no socket's path fits.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public static class ShortFolders
{
    private const string SharedTemporary = "/tmp";

    // The random part of a folder's name: six characters in the temporary folder, eight hexadecimal ones in /tmp.
    private const int RandomPart = 8;

    /// <summary>
    /// A new folder of this user only, below which the path <paramref name="below"/> (a socket's, relative to the
    /// folder) still fits a socket's address.
    /// </summary>
    public static string Create(string prefix, string below)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        ArgumentNullException.ThrowIfNull(below);
        var temporary = Path.TrimEndingDirectorySeparator(Path.GetTempPath());
        if (Bytes(temporary, prefix, below) <= Vantor.Gateway.Hosting.TemporaryFolders.SocketPathBytes)
        {
            return Directory.CreateTempSubdirectory(prefix).FullName;
        }

        if (Bytes(SharedTemporary, prefix, below) > Vantor.Gateway.Hosting.TemporaryFolders.SocketPathBytes)
        {
            throw new ArgumentException("no folder leaves room for " + below, nameof(below));
        }

        while (true)
        {
            var path = Path.Combine(SharedTemporary, prefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(RandomPart / 2)));
            if (!Directory.Exists(path))
            {
                return Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute).FullName;
            }
        }
    }

    private static int Bytes(string place, string prefix, string below) =>
        Encoding.UTF8.GetByteCount(Path.Join(place, prefix + new string('X', RandomPart), below));
}
