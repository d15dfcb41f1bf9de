namespace Ecs.Tests.Rows;

internal static class Build
{
#if NATIVE_CHECKS
    public const bool Checked = true;
#else
    public const bool Checked = false;
#endif
}
