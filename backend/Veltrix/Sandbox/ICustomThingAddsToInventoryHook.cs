namespace Veltrix.Sandbox;

/// <summary>Grants a custom thing a handler adds to the inventory; the results of all such hooks are joined.</summary>
public interface ICustomThingAddsToInventoryHook
{
    IReadOnlyCollection<object> Execute(string customThing, int quantity);
}
