namespace TQ.ResourceSystem.DefaultImplementations;

/// <summary>Keeps a cached file in a stored form on disk; both operations rewrite the file in place and fail by throwing.</summary>
public interface IFileConverter
{
    void ConvertFile(string filePath);

    void RestoreFile(string filePath);
}
