namespace Vantor.Model;

/// <summary>The client's tuning model; the battle's presentation carries it when the kernel has one.</summary>
#pragma warning disable CA1040 // Nothing reads a member of it yet; owners publish it as a kernel property.
public interface ITweaksModel
{
}
#pragma warning restore CA1040
