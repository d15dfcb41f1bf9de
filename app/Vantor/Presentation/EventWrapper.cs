using Playhost;
using ReactiveBindings;
using Vantor.Foundation;

namespace Vantor.Presentation;

/// <summary>Raises a view model's event properties by name or by enum value; a missing event is answered with false.</summary>
public readonly struct EventWrapper
{
    private readonly IViewModel _viewModel;

    private EventWrapper(IViewModel viewModel) => _viewModel = viewModel;

    public static EventWrapper FromViewModel(IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        return new EventWrapper(viewModel);
    }

    public bool TryGet(NameId name, out IEvent? @event)
    {
        @event = _viewModel?.LookupProperty(new PropertyKey(name, PropertyType.Event)) as IEvent;
        return @event is not null;
    }

    public bool Dispatch(NameId name)
    {
        if (!TryGet(name, out var @event))
        {
            return false;
        }

        @event!.Dispatch();
        return true;
    }

    /// <summary>The event is named "Type.Member" when <paramref name="descriptive"/>, else "Member"; a value outside the enum by its number.</summary>
    public bool DispatchEnum<T>(T value, bool descriptive) where T : struct, Enum
    {
        string name;
        if (EnumTraits<T>.IndexMap.TryGetValue(value, out var index))
        {
            name = descriptive ? EnumTraits<T>.DescriptiveNames[index] : EnumTraits<T>.Names[index];
        }
        else
        {
            name = value.ToString();
        }

        return Dispatch(NameId.Intern(name));
    }

    /// <summary>Every member of the enum, in declaration order, to its event name (the descriptive name unless converted).</summary>
    public static Dictionary<T, NameId> BuildEnumNames<T>(Func<T, NameId>? converter = null) where T : struct, Enum
    {
        var values = EnumTraits<T>.Values;
        var map = new Dictionary<T, NameId>(EnumTraits<T>.ValuesCount);
        for (var i = 0; i < EnumTraits<T>.ValuesCount; i++)
        {
            var value = values[i];
            map[value] = converter is not null ? converter(value) : NameId.Intern(EnumTraits<T>.DescriptiveNames[i]);
        }

        return map;
    }
}
