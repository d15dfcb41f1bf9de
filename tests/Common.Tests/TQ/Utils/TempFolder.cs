/*
 * Gives disk tests a GUID-named directory under the system temp path, so parallel tests do not
 * collide; File only builds a path and creates nothing.
 */
namespace Common.Tests.TQ.Utils;

/// <summary>A fresh folder removed with everything inside on disposal.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Property initialisers run before this body, so Path is already set.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "common-tests-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}
