/*
 * Holds two scripted models for tests: a player whose commands change local state, and a wallet of
 * settable amounts. ScriptedPlayer notes a command as text, may hold or refuse it, and only then
 * applies it and builds Player again from its name, attributes and items. ScriptedWallet notifies
 * its subscriber when a viewed amount is set through View or UpdateViewedCurrencyAmount, while
 * writing to its dictionaries directly notifies nobody. The general Subscribe of both returns null
 * and keeps no subscriber, so tests read the new state themselves.
 */
using System.Globalization;
using Meta.Tests.Model;
using ReactiveBindings;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Game;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Sandbox;
using SelectCharacterCommand = Vantor.Meta.Model.SatchelModel.Commands.SelectCharacterCommand;

namespace Meta.Tests.Progression;

/// <summary>
/// A player model over the small catalog that runs the attribute, name, character and step records on its own
/// player, as the backend would, and records each as text. A record can be made to fail, or held in flight.
/// </summary>
internal sealed class ScriptedPlayer : IPlayerModel
{
    /// <summary>
    /// Together with the name and the items this is the state that Player is built from; a change
    /// here shows only after Build has run again.
    /// </summary>
    private readonly Dictionary<string, BundleValue> _attributes = new(StringComparer.Ordinal);
    private readonly List<ItemSnapshot> _items;
    private string _name;

    public ScriptedPlayer(string name = "Ada", IEnumerable<(string Path, BundleValue Value)>? attributes = null, IEnumerable<ItemSnapshot>? items = null)
    {
        _name = name;
        _items = items?.ToList() ?? [];
        foreach (var (path, value) in attributes ?? [])
        {
            // The indexer lets a later value for the same path replace an earlier one instead of
            // throwing.
            _attributes[Key(path)] = value;
        }

        // Has to come last, because Build reads the name, the items and the attributes.
        Player = Build();
    }

    public Player? Player { get; private set; }

    public Player? SatchelPlayer => Player;

    public PlayerId PlayerId => new("player-1");

    public PublicId PublicId => new("PUBLIC1");

    /// <summary>Each record as "Kind{path=value,...}", in the order sent.</summary>
    public List<string> Sent { get; } = [];

    /// <summary>A record for which this answers true fails, after it was recorded.</summary>
    public Func<ICommand, bool> Fails { get; set; } = static _ => false;

    /// <summary>A record for which this answers true waits for <see cref="Release"/>.</summary>
    public Func<ICommand, bool> Holds { get; set; } = static _ => false;

    /// <summary>
    /// Each held command puts a new source here, so hold one command at a time: Release ends only
    /// the latest.
    /// </summary>
    private TaskCompletionSource? _held;

    /// <summary>
    /// Call it once per held command. Before the first one the field is null, and a second
    /// SetResult on the same source throws. The rest of ExecuteCommand can run inside this call.
    /// </summary>
    public void Release() => _held!.SetResult();

    public IDisposable? Subscribe(ISubscriber subscriber) => null;

    public Task Reload(CancellationToken token) => Task.CompletedTask;

    /// <summary>
    /// The order matters: the text is recorded first, so Sent also lists held and refused commands,
    /// and the state changes only after both checks have passed. A refusal reaches the caller
    /// through the returned task. The token isn't observed, so cancelling doesn't end a held
    /// command.
    /// </summary>
    public async Task ExecuteCommand(ICommand command, CancellationToken token, bool inBackground = false)
    {
        Sent.Add(Describe(command));
        if (Holds(command))
        {
            _held = new TaskCompletionSource();
            await _held.Task;
        }

        if (Fails(command))
        {
            throw new InvalidOperationException("refused " + command.GetType().Name);
        }

        Apply(command);
        Player = Build();
    }

    public Task<SandboxCommandExecutionResult?> ExecuteCommandWithResult(ICommand command, CancellationToken token) =>
        throw new NotSupportedException();

    public Task<GameResult> SaveLocalGameResult<T>(GameId gameId, T statistics, CancellationToken token) => throw new NotSupportedException();

    /// <summary>
    /// An int command with b=2 and a=1 reads "Int{a=1,b=2}". Array values are joined by spaces
    /// inside brackets, so that commas only separate entries. Paths appear as the command holds
    /// them, not in the form Key gives them.
    /// </summary>
    public static string Describe(ICommand command) => command switch
    {
        ApplyStringAttributeCommand c => Entries("String", c.Attributes, static v => v),
        ApplyIntAttributeCommand c => Entries("Int", c.Attributes, static v => v.ToString(CultureInfo.InvariantCulture)),
        ApplyIntArrayAttributeCommand c => Entries("IntArray", c.Attributes, static v => "[" + string.Join(' ', v) + "]"),
        ApplyStringArrayAttributeCommand c => Entries("StringArray", c.Attributes, static v => "[" + string.Join(' ', v) + "]"),
        ApplyBoolAttributeCommand c => Entries("Bool", c.Attributes, static v => v ? "true" : "false"),
        ApplyLongAttributeCommand c => Entries("Long", c.Attributes, static v => v.ToString(CultureInfo.InvariantCulture)),
        ChangeNameCommand c => "Name{" + c.Name + "}",
        SelectCharacterCommand c => "Character{" + c.Id + "}",
        GoToNextOnboardingStepCommand => "NextStep",
        _ => command.GetType().Name,
    };

    /// <summary>
    /// Sorts by path, so the expected text doesn't depend on the order in which a command's
    /// dictionary was filled.
    /// </summary>
    private static string Entries<T>(string kind, IReadOnlyDictionary<string, T> attributes, Func<T, string> text) =>
        kind + "{" + string.Join(',', attributes.OrderBy(static a => a.Key, StringComparer.Ordinal).Select(a => a.Key + "=" + text(a.Value))) + "}";

    /// <summary>
    /// A command without a case here, such as one for long or string array attributes, is still
    /// recorded but leaves the state as it is.
    /// </summary>
    private void Apply(ICommand command)
    {
        switch (command)
        {
            case ApplyIntAttributeCommand c:
                Write(c.Attributes, static v => v);
                break;
            case ApplyStringAttributeCommand c:
                Write(c.Attributes, static v => v);
                break;
            case ApplyIntArrayAttributeCommand c:
                Write(c.Attributes, static v => v.ToArray());
                break;
            case ApplyBoolAttributeCommand c:
                Write(c.Attributes, static v => v);
                break;
            case ChangeNameCommand c:
                _name = c.Name!;
                break;
            case SelectCharacterCommand c:
                // The command names a blueprint while the attribute stores the id of the owned
                // item, so the two are matched through the items. Single throws unless exactly one
                // item has that blueprint, so a test must supply it in the constructor.
                _attributes[SatchelAttributes.PlayerAttributes.CharacterPath.Value] = _items.Single(i => i.BlueprintId.Value == c.Id).Id.Value;
                break;
            case GoToNextOnboardingStepCommand:
                // A missing step counts as 0, so the first command writes 1. The step stops at 5:
                // from 4 it goes to 5 and then stays there.
                var step = _attributes.TryGetValue(PlayerAttributes.OnboardingStep.Value, out var s) ? s.AsInt() : 0;
                _attributes[PlayerAttributes.OnboardingStep.Value] = Math.Min(step + 1, 5);
                break;
        }
    }

    private void Write<T>(IReadOnlyDictionary<string, T> attributes, Func<T, BundleValue> value)
    {
        foreach (var (path, v) in attributes)
        {
            _attributes[Key(path)] = value(v);
        }
    }

    // Profile paths are kept as the bundles keep them.
    private static string Key(string path) => ((BundlePath)path).Value;

    private Player Build() =>
        TestSupport.MetaPlayers.ReadOnly(MetaFixture.Catalog, _name, TestSupport.MetaPlayers.Bundle([.. _attributes.Select(static a => (a.Key, a.Value))]), _items);
}

/// <summary>A wallet of fixed amounts whose viewed amounts the test sets; it tells its one subscriber of each change.</summary>
internal sealed class ScriptedWallet : IWalletModel
{
    public Dictionary<string, int> Amounts { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, int> Viewed { get; } = new(StringComparer.Ordinal);

    public ISubscriber? Subscriber { get; private set; }

    /// <summary>
    /// A currency the test hasn't set counts as 0.
    /// </summary>
    public int GetCurrencyAmount(Currency currency) => Amounts.GetValueOrDefault(currency.Name);

    /// <summary>
    /// Falls back to the current amount, so a currency that was never viewed shows no difference.
    /// </summary>
    public int GetViewedCurrencyAmount(string currency, int currentAmount) => Viewed.GetValueOrDefault(currency, currentAmount);

    public int UpdateViewedCurrencyAmount(string currency, int currentAmount)
    {
        // Must be read before View overwrites it. With nothing viewed, a call with 30 returns 30
        // and stores it; a following call with 50 returns 30 and stores 50.
        var previous = GetViewedCurrencyAmount(currency, currentAmount);
        View(currency, currentAmount);
        return previous;
    }

    public bool HasEnough(Price price) => GetCurrencyAmount(price.Currency) >= price.Amount;

    public IDisposable? Subscribe(ISubscriber subscriber) => null;

    /// <summary>
    /// Keeps one subscription at a time: a later call replaces the subscriber, and disposing a
    /// handle clears whichever is set.
    /// </summary>
    public IDisposable SubscribeToCurrencyViewed(ISubscriber subscriber)
    {
        Subscriber = subscriber;
        return new Ending(this);
    }

    public void View(string currency, int amount)
    {
        // Stored before the notification, so a subscriber that reads the amount in OnChanged gets
        // the new one.
        Viewed[currency] = amount;
        Subscriber?.OnChanged();
    }

    private sealed class Ending(ScriptedWallet wallet) : IDisposable
    {
        public void Dispose() => wallet.Subscriber = null;
    }
}
