using Playhost;
using Reactive;
using ReactiveBindings;
using Vantor.Definitions;
using Vantor.Foundation;

namespace Vantor.Popups;

/// <summary>The rules of one battle mode, of a game event or on its own.</summary>
public sealed class GameModeInfoPopup : Popup, IGameModeInfoPopup
{
    public static readonly NameId EventKey = NameId.Intern("info/event");
    public static readonly NameId ModeKey = NameId.Intern("info/mode");

    /// <summary>The popup's keys with their types: the one declaration the popup writes and its view's table is built from.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] Properties =
    [
        new(EventKey.ToString(), PropertyType.String), new(ModeKey.ToString(), PropertyType.String),
    ];

    private readonly string? _eventId;
    private readonly BattleMode _mode;

    public GameModeInfoPopup(BattleMode mode)
        : base(PopupId.GameModeInfo)
    {
        _mode = mode;
    }

    public GameModeInfoPopup(string eventId, BattleMode mode)
        : this(mode)
    {
        _eventId = eventId ?? throw new ArgumentNullException(nameof(eventId));
    }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        // A mode shown on its own leaves the event as the view had it.
        if (_eventId is not null)
        {
            viewModel.Set(EventKey, _eventId);
        }

        viewModel.SetEnum(ModeKey, _mode);
        await WaitForClose(viewModel, token);
    }
}
