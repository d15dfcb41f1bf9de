using System.Text.Json;
using Vantor.Meta.Model.MetaDefinitions;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Profiles;
using Keys = Vantor.Meta.Model.PurchaseHistoryAttributes;

namespace Vantor.Meta.Model;

/// <summary>
/// The player's in-app purchases and their dollar total. The parsed history is cached in cells shared by the copies
/// of one view; a separately made view parses again.
/// </summary>
public readonly struct PlayerPurchaseHistory
{
    private readonly ProfileUnion _profile;
    private readonly bool[] _historyInitialized;
    private readonly List<HistoryEntry> _history;

    public PlayerPurchaseHistory(ProfileUnion profile)
    {
        _profile = profile ?? throw new ArgumentNullException(nameof(profile));
        _historyInitialized = new bool[1];
        _history = [];
    }

    private BundleUnion Attributes => _profile.Attributes;

    public double Total
    {
        get => Attributes.GetDouble(Keys.TotalSum, 0);
        set => Attributes.Set(Keys.TotalSum, value);
    }

    public bool IsDonater => Total > float.Epsilon;

    /// <summary>
    /// The purchases in order. Without a stored list the empty cache is given and the next read looks again; a
    /// malformed list fails with the JSON reader's error and leaves the cache as it was.
    /// </summary>
    public List<HistoryEntry> History
    {
        get
        {
            if (_historyInitialized[0] || !Attributes.GetStringOptional(Keys.FullHistory).TryGetValue(out var text))
                return _history;
            var entries = JsonSerializer.Deserialize<List<HistoryEntry>>(text) ?? [];
            _history.AddRange(entries);
            _historyInitialized[0] = true;
            return _history;
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var entries = value.ToArray();
            Attributes.Set(Keys.FullHistory, JsonSerializer.Serialize(entries));
            _history.Clear();
            _history.AddRange(entries);
            _historyInitialized[0] = true;
        }
    }

    public void AddPurchaseToHistory(string itemId, float price, DateTime time)
    {
        ArgumentNullException.ThrowIfNull(itemId);
        var history = History;
        history.Add(new HistoryEntry { Id = itemId, Price = price, Time = time });
        History = history;
    }

    /// <summary>Records a store purchase; a product without a SKU is no store purchase and records nothing.</summary>
    public void SavePurchase(in InAppProductsMetaDefinition product, DateTime now, string itemId)
    {
        if (string.IsNullOrEmpty(product.Sku))
            return;
        Total += product.DollarPrice;
        AddPurchaseToHistory(itemId, product.DollarPrice, now);
    }

    public sealed class HistoryEntry
    {
        public string Id { get; set; } = string.Empty;

        /// <summary>In US dollars.</summary>
        public float Price { get; set; }

        public DateTime Time { get; set; }
    }
}
