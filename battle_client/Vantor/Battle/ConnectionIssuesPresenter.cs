/*
 * Turns the game's packet statistics into a connection warning for the overlay. The constructor
 * copies both limits from the match definition and subscribes to the game instance, if there is
 * one. Each packet then updates a streak counter, the flag and the overlay's property, until
 * Dispose unsubscribes.
 */
using Playhost;
using QorFrame;
using QorFrame.Stats;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Presentation;

namespace Vantor.Battle;

/// <summary>Publishes "connection/is-bad" once more consecutive snapshots than allowed arrive over the ping threshold.</summary>
public sealed class ConnectionIssuesPresenter : Presenter
{
    public const string IsBadKey = "connection/is-bad";

    private readonly GameInstance? _gameInstance;
    private readonly float _badPingThreshold;
    private readonly int _badPingTicksCount;
    private readonly IMutableProperty<bool>? _isBadProperty;
    private readonly Action<PacketStats> _handler;
    private int _badConnectionTicksAmount;
    private bool _isBad;

    public ConnectionIssuesPresenter(GameInstance? gameInstance, ISatchelDefinitionCatalog catalog, IViewModel? overlayViewModel)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        _gameInstance = gameInstance;
        _badPingThreshold = catalog.MatchDefinition.BadPingThreshold;
        _badPingTicksCount = catalog.MatchDefinition.BadPingTicksCount;
        _isBadProperty = overlayViewModel?.GetBoolean(NameId.Intern(IsBadKey), required: false);
        _handler = OnPacketStats;
        if (_gameInstance is not null)
        {
            _gameInstance.OnPacketStats += _handler;
        }
    }

    public bool IsBad => _isBad;

    internal void OnPacketStats(PacketStats stats)
    {
        // One ping at or below the threshold clears the streak, so the warning ends at once but
        // starts late: with an allowed count of 3, the fourth high ping in a row raises it.
        _badConnectionTicksAmount = stats.Ping > _badPingThreshold ? _badConnectionTicksAmount + 1 : 0;
        var isBad = _badConnectionTicksAmount > _badPingTicksCount;
        _isBad = isBad;
        // Comparing with the property's current value limits the log and the write to changes;
        // without the property, only IsBad carries the result.
        if (_isBadProperty is { } property && property.Value != isBad)
        {
            Trace.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "isBadConnection was changed, new value = {0}", isBad));
            property.Value = isBad;
        }
    }

    protected override void Dispose()
    {
        if (_gameInstance is not null)
        {
            _gameInstance.OnPacketStats -= _handler;
        }
    }
}
