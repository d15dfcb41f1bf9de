namespace TQ.AssetValidation;

/// <summary>The field must hold a value.</summary>
public sealed class ExpectNotNullAttribute : ExpectationAttribute
{
}
