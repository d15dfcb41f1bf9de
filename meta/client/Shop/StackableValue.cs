using System.Globalization;
using Vantor.Foundation;

namespace Vantor.Model;

/// <summary>An amount of a stackable (a currency or a stackable item) named by its id.</summary>
[KeyValueEntryFields("id", "amount")]
public struct StackableValue
{
    public string id;
    public int amount;

    public StackableValue(string id, int amount)
    {
        this.id = id;
        this.amount = amount;
    }

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "[{0}: {1}]", id, amount);
}
