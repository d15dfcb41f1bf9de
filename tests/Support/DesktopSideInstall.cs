using System.Runtime.CompilerServices;
using Playhost.Native;

namespace Vantor.Testing;

/// <summary>Puts the desktop's native side behind the bridge as the game does, before any test reaches it.</summary>
internal static class DesktopSideInstall
{
    [ModuleInitializer]
    internal static void Install() => DesktopSide.Install();
}
