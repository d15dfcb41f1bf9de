using System.Reflection;

namespace Vantor.Popups;

/// <summary>
/// Marks a delegate type as the maker of one kind of popup: the type a feature registers its popup under in
/// <see cref="PopupMakers"/>, and what a flow takes in its constructor to open that popup.
/// </summary>
[AttributeUsage(AttributeTargets.Delegate, Inherited = false)]
public sealed class PopupMakerAttribute : Attribute;

/// <summary>
/// The popups of the meta game by type: each feature registers the maker of each of its popups under the maker's
/// delegate type, so the code that opens a popup never sees the class that draws it. A flow (a scenario handler, a
/// service) takes the makers of the popups it opens in its constructor; <see cref="Require"/> names the first of them
/// no feature registered. A later registration of a type replaces an earlier one.
/// </summary>
public sealed class PopupMakers
{
    private readonly Dictionary<Type, Delegate> _makers = [];

    /// <summary>The popup maker types that have a maker.</summary>
    public IEnumerable<Type> Registered => _makers.Keys;

    /// <exception cref="ArgumentException"><typeparamref name="TMaker"/> is no popup maker type.</exception>
    public void Add<TMaker>(TMaker make) where TMaker : Delegate
    {
        ArgumentNullException.ThrowIfNull(make);
        if (!IsMaker(typeof(TMaker)))
        {
            throw new ArgumentException(typeof(TMaker).Name + " is not marked as a popup maker.", nameof(make));
        }

        _makers[typeof(TMaker)] = make;
    }

    public bool Has<TMaker>() where TMaker : Delegate => _makers.ContainsKey(typeof(TMaker));

    /// <summary>Takes a popup away, as a module that stands in for a feature without it does; true when it had a maker.</summary>
    public bool Remove<TMaker>() where TMaker : Delegate => _makers.Remove(typeof(TMaker));

    /// <exception cref="InvalidOperationException">No feature registered <typeparamref name="TMaker"/>.</exception>
    public TMaker Get<TMaker>() where TMaker : Delegate =>
        _makers.TryGetValue(typeof(TMaker), out var make) ? (TMaker)make : throw Missing(typeof(TMaker), "a flow");

    /// <summary>The popup makers a flow type takes in its public constructors, in their order.</summary>
    public static IReadOnlyList<Type> OpenedBy(Type flow)
    {
        ArgumentNullException.ThrowIfNull(flow);
        return [.. flow.GetConstructors().SelectMany(static c => c.GetParameters()).Select(static p => p.ParameterType).Where(IsMaker).Distinct()];
    }

    /// <summary>Fails naming the first popup one of the flows opens and no feature registered.</summary>
    /// <exception cref="InvalidOperationException">A flow opens a popup without a maker.</exception>
    public void Require(IEnumerable<Type> flows)
    {
        ArgumentNullException.ThrowIfNull(flows);
        foreach (var flow in flows)
        {
            foreach (var maker in OpenedBy(flow))
            {
                if (!_makers.ContainsKey(maker))
                {
                    throw Missing(maker, flow.Name);
                }
            }
        }
    }

    public static bool IsMaker(Type type) => type.IsSubclassOf(typeof(Delegate)) && type.GetCustomAttribute<PopupMakerAttribute>() is not null;

    private static InvalidOperationException Missing(Type maker, string flow) =>
        new(flow + " opens the popup " + PopupName(maker) + ", which no feature registers.");

    // "BattleChestPopupMaker" names the popup "BattleChestPopup".
    private static string PopupName(Type maker) => maker.Name.EndsWith("Maker", StringComparison.Ordinal) ? maker.Name[..^"Maker".Length] : maker.Name;
}
