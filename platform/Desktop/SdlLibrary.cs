using System.Runtime.InteropServices;

namespace Playhost.Desktop;

/// <summary>The SDL library the framework runs on, for the few calls it does not make itself.</summary>
internal static class SdlLibrary
{
    private const string FileName = "libSDL2-2.0.so.0";

    public static bool TryLoad(out nint handle)
    {
        var framework = typeof(Microsoft.Xna.Framework.Game).Assembly;
        // The framework has loaded it already; these find that same copy.
        return NativeLibrary.TryLoad(FileName, framework, DllImportSearchPath.SafeDirectories, out handle)
            || NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native",
                FileName), out handle)
            || NativeLibrary.TryLoad(Path.Combine(Path.GetDirectoryName(framework.Location) ?? ".", FileName), out handle);
    }
}
