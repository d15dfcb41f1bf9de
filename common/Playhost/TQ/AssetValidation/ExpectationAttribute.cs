using Playhost;

namespace TQ.AssetValidation;

/// <summary>A check that editor tooling runs on a serialized field of an authored asset.</summary>
public abstract class ExpectationAttribute : PropertyAttribute
{
    public Severity Severity { get; set; } = Severity.Error;
}
