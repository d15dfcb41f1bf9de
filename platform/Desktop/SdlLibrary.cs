using System.Runtime.InteropServices;

namespace Playhost.Desktop;

/// <summary>The SDL library the framework runs on, for the few calls it does not make itself.</summary>
internal static class SdlLibrary
{
    private const string FileName = "libSDL2-2.0.so.0";

    public static bool TryLoad(out nint handle)
    {
        var framework = typeof(Microsoft.Xna.Framework.Game).Assembly;
        // The copy the framework loads, whether it has yet or not: the one beside it, or under its runtime's folder,
        // before any other of that name.
        var beside = Path.GetDirectoryName(framework.Location) ?? ".";
        return NativeLibrary.TryLoad(Path.Combine(beside, FileName), out handle)
            || NativeLibrary.TryLoad(Path.Combine(beside, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", FileName), out handle)
            || NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", FileName), out handle)
            || NativeLibrary.TryLoad(FileName, framework, DllImportSearchPath.SafeDirectories, out handle);
    }
}
