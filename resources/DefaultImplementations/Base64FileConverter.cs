using System.Security.Cryptography;

namespace TQ.ResourceSystem.DefaultImplementations;

/// <summary>Stores a file as standard Base64 text without line breaks.</summary>
public class Base64FileConverter : IFileConverter
{
    private const int BlockSize = 81920;

    public void ConvertFile(string filePath)
    {
        var encoded = filePath + ".enc";
        using (var source = File.OpenRead(filePath))
        using (var target = File.Create(encoded))
        using (var encoder = new CryptoStream(target, new ToBase64Transform(), CryptoStreamMode.Write))
        {
            CopyStream(source, encoder, BlockSize);
        }

        Replace(filePath, encoded);
    }

    public void RestoreFile(string filePath)
    {
        var decoded = filePath + ".dec";
        using (var source = File.OpenRead(filePath))
        using (var decoder = new CryptoStream(source, new FromBase64Transform(FromBase64TransformMode.IgnoreWhiteSpaces), CryptoStreamMode.Read))
        using (var target = File.Create(decoded))
        {
            CopyStream(decoder, target, BlockSize);
        }

        Replace(filePath, decoded);
    }

    public static void CopyStream(Stream source, Stream destination, int blockSize)
    {
        var buffer = new byte[blockSize];
        int read;
        while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
        {
            destination.Write(buffer, 0, read);
        }
    }

    private static void Replace(string filePath, string rewritten)
    {
        File.Delete(filePath);
        File.Move(rewritten, filePath);
    }
}
