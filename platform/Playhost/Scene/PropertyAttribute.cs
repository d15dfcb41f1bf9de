namespace Playhost;

/// <summary>Base of the attributes that tell the editor how to show or check a serialized field.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public abstract class PropertyAttribute : Attribute
{
}
