using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.StackableItems;

namespace Vantor.Foundation.Meta.Utils;

/// <summary>The meta model's economy operations described in the backend's analytics.</summary>
public static partial class AnalyticsExtensions
{
    /// <summary>An amount of a stackable: its id as the name, no source, item or statistics.</summary>
    public static Resource StackableResource(string type, StackableItemId stackableId, int amount)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(stackableId);
        return new Resource(type, stackableId.Value, amount, Option<string>.None, Option<ItemId>.None, Option<string>.None);
    }
}
