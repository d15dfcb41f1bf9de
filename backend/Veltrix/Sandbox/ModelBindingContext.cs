namespace Veltrix.Sandbox;

/// <summary>The argument of custom model binders.</summary>
public sealed class ModelBindingContext
{
}
