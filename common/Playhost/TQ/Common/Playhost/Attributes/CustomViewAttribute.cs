using Playhost;
using TQ.Common.Utils;

namespace TQ.Common.Playhost.Attributes;

/// <summary>Base of the attributes that pick an editor view for a field; the value goes through a container.</summary>
public abstract class CustomViewAttribute : PropertyAttribute
{
    public ValueContainer? Container { get; private set; }

    public object? Context { get; private set; }

    public object? Value
    {
        get => Container?.Value;
        set
        {
            if (Container is not null)
            {
                Container.Value = value;
            }
        }
    }

    public void Initialize(ValueContainer valueContainer, object? context)
    {
        Container = valueContainer;
        Context = context;
    }
}
