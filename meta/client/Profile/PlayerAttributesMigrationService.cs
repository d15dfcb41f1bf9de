using Deduz;
using Playhost;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Sandbox;
using Player = Vantor.Meta.Model.SatchelModel.Player;

namespace Vantor.Model;

/// <summary>
/// Moves what older client versions kept on the device into the player's profile on the backend, once: the markers
/// of the player preferences, then the local player file of earlier builds (<see cref="LocalProfileMigration"/>).
/// A marker is never written over an attribute the profile already has; the preference keys found are deleted once
/// every record went through, and a failing record fails the mount and leaves them for the next one.
/// </summary>
public sealed class PlayerAttributesMigrationService : Storey
{
    private readonly IPlayerModel _playerModel;
    private readonly string? _localProfileFolder;
    private readonly List<string> _keysToDelete = [];
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<int>> _intArrays = new(StringComparer.Ordinal);
    private readonly List<int> _results = [];

    /// <param name="localProfileFolder">
    /// The folder of the earlier builds' local player file; by default the account's folder when one is named, else the
    /// data folder.
    /// </param>
    public PlayerAttributesMigrationService(IPlayerModel playerModel, string? localProfileFolder = null)
    {
        ArgumentNullException.ThrowIfNull(playerModel);
        _playerModel = playerModel;
        _localProfileFolder = localProfileFolder;
    }

    public enum MigrationType
    {
        Offer = 2,
    }

    /// <summary>The folder searched for the local player file.</summary>
    public string LocalProfileFolder => _localProfileFolder ?? CredentialStore.Folder ?? Application.PersistentDataPath;

    protected override Task Mount(CancellationToken token) => Migrate();

    public async Task Migrate()
    {
        _keysToDelete.Clear();
        _strings.Clear();
        _ints.Clear();
        _intArrays.Clear();
        var player = _playerModel.Player ?? throw new InvalidOperationException("The migration needs the player.");

        MigrateInt(player, MigrationPrefs.LastShownExpKey, PlayerAttributes.LastShownExp.Value);
        foreach (var currency in Currencies.All)
        {
            MigrateInt(player, MigrationPrefs.ViewedCurrencyAmountKey + currency.Name, PlayerAttributesSyncService.ShownCurrencyPath(currency.Name));
        }

        await Send(_ints, static batch => new ApplyIntAttributeCommand(batch));

        MigrateString(player, MigrationPrefs.ViewedModesKey, PlayerAttributes.ShownGameEvents.Value);
        await Send(_strings, static batch => new ApplyStringAttributeCommand(batch));

        MigrateOffers(player);
        await Send(_intArrays, static batch => new ApplyIntArrayAttributeCommand(batch));

        foreach (var key in _keysToDelete)
        {
            MigrationPrefs.Delete(key);
        }

        _keysToDelete.Clear();
        await new LocalProfileMigration(_playerModel, LocalProfileFolder).Run();
    }

    private void MigrateInt(Player player, string key, string path)
    {
        if (!MigrationPrefs.Has(key))
        {
            return;
        }

        _keysToDelete.Add(key);
        if (player.Profile.HasAttribute(path))
        {
            return;
        }

        if (MigrationPrefs.TryGet(key, out int value))
        {
            _ints[path] = value;
        }
    }

    private void MigrateString(Player player, string key, string path)
    {
        if (!MigrationPrefs.Has(key))
        {
            return;
        }

        _keysToDelete.Add(key);
        if (!player.Profile.HasAttribute(path) && MigrationPrefs.TryGet(key, out string value))
        {
            _strings[path] = value;
        }
    }

    // The old marker held offer ids; the profile keeps the inventory items that carry those offers.
    private void MigrateOffers(Player player)
    {
        if (!MigrationPrefs.Has(MigrationPrefs.ViewedOffersKey))
        {
            return;
        }

        _keysToDelete.Add(MigrationPrefs.ViewedOffersKey);
        var path = PlayerAttributes.ShownOffers.Value;
        if (player.Profile.HasAttribute(path))
        {
            return;
        }

        MigrationPrefs.TryGet(MigrationPrefs.ViewedOffersKey, out string text);
        var offers = new HashSet<string>(text.Split(','), StringComparer.Ordinal);
        _results.Clear();
        foreach (var item in player.Inventory.RawInventory.FindAllItems())
        {
            if (offers.Contains(item.BlueprintId.Value))
            {
                _results.Add(item.Id.Value);
            }
        }

        _intArrays[path] = [.. _results];
    }

    private async Task Send<T>(Dictionary<string, T> batch, Func<IReadOnlyDictionary<string, T>, ICommand> create)
    {
        if (batch.Count > 0)
        {
            await _playerModel.ExecuteCommand(create(batch), CancellationToken.None);
        }
    }

    /// <summary>The preference keys of older client versions and typed access to them; a deletion is saved at once.</summary>
    public static class MigrationPrefs
    {
        public const string LastShownExpKey = "vantor_client_shown_exp";
        public const string ViewedOffersKey = "vantor_client_viewed_offers";
        public const string ViewedCurrencyAmountKey = "vantor_client_viewed_currency_";
        public const string ViewedModesKey = "viewed_modes";

        public static bool Has(string key) => PreferencesStore.HasKey(key);

        /// <summary>Whether the key holds an integer; the integer, or 0 (also for a key of another kind).</summary>
        public static bool TryGet(string key, out int value)
        {
            // The store answers the default for another kind: two defaults tell it from a stored value.
            value = PreferencesStore.GetInt(key, 0);
            return PreferencesStore.HasKey(key) && (value != 0 || PreferencesStore.GetInt(key, 1) == 0);
        }

        /// <summary>Whether the key holds a text; the text, or the empty text (also for a key of another kind).</summary>
        public static bool TryGet(string key, out string value)
        {
            const string Absent = "\0";
            var stored = PreferencesStore.GetString(key, Absent);
            value = ReferenceEquals(stored, Absent) ? string.Empty : stored;
            return !ReferenceEquals(stored, Absent);
        }

        public static void Delete(string key)
        {
            PreferencesStore.DeleteKey(key);
            PreferencesStore.Save();
        }
    }
}
