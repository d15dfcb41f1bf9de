using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Wallets;

namespace Veltrix.Domain.Analytics;

/// <summary>What one line of a resource movement moves.</summary>
public sealed class Resource
{
    public Resource(string type, string name, int amount, Option<string> source, Option<ItemId> equipItemId, Option<string> equipStats)
    {
        Type = Ensure.NotNull(type, nameof(type));
        Name = Ensure.NotNull(name, nameof(name));
        Amount = amount;
        Source = source;
        EquipItemId = equipItemId;
        EquipStats = equipStats;
    }

    /// <summary>One equipped item: amount 1 and no source.</summary>
    public Resource(string type, string name, ItemId equipItemId, string equipStats)
        : this(type, name, 1, Option<string>.None, Option.Some(equipItemId), Option.Some(equipStats))
    {
    }

    /// <summary>One of a kind: amount 1, nothing optional.</summary>
    public Resource(string type, string name)
        : this(type, name, 1, Option<string>.None, Option<ItemId>.None, Option<string>.None)
    {
    }

    public string Type { get; }

    public string Name { get; }

    public int Amount { get; }

    public Option<string> Source { get; }

    public Option<ItemId> EquipItemId { get; }

    public Option<string> EquipStats { get; }

    /// <summary>An amount of money: type and name are the currency's name, the source is the source's name.</summary>
    public static Resource From(int amount, Currency currency, CurrencySource source)
    {
        Ensure.NotNull(currency, nameof(currency));
        return new Resource(
            currency.Name,
            currency.Name,
            amount,
            Option.Some(Ensure.NotNull(source, nameof(source)).Name),
            Option<ItemId>.None,
            Option<string>.None);
    }

    /// <summary>An amount of money without a source.</summary>
    public static Resource From(int amount, Currency currency)
    {
        Ensure.NotNull(currency, nameof(currency));
        return new Resource(currency.Name, currency.Name, amount, Option<string>.None, Option<ItemId>.None, Option<string>.None);
    }
}
