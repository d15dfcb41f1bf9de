using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Meta.Model.Commands;
using Vantor.Model;
using Vantor.Services;
using static Vantor.Meta.Model.Catalog.MigrationSettings.NotificationConfig;

namespace Vantor.Popups;

/// <summary>The player's new name: accept sends exactly what was typed; the view checks it against the pattern.</summary>
public sealed class RenamePopup : Popup, IRenamePopup
{
    public const string AcceptKey = "rename/accept";
    public const string RegexKey = "rename/regex";
    public const string OnboardingKey = "rename/onboarding";
    public const string NicknameKey = "player/nickname";

    private static readonly NameId AcceptId = NameId.Intern(AcceptKey);
    private static readonly NameId RegexId = NameId.Intern(RegexKey);
    private static readonly NameId OnboardingId = NameId.Intern(OnboardingKey);
    private static readonly NameId NicknameId = NameId.Intern(NicknameKey);

    private readonly IPlayerModel _playerModel;
    private readonly bool _isOnboarding;
    private IMutableProperty<string?>? _name;

    public bool Accepted { get; private set; }

    public RenamePopup(IPlayerModel playerModel, bool isOnboarding)
        : base(PopupId.Rename)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _isOnboarding = isOnboarding;
    }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        var player = _playerModel.Player ?? throw new InvalidOperationException("The rename popup needs a player");
        viewModel.GetBoolean(OnboardingId, required: true)!.Value = _isOnboarding;
        viewModel.GetString(RegexId, required: true)!.Value = player.Catalog.ProfileCreationSettings.PlayerNameRegex;
        _name = viewModel.GetString(NicknameId, required: false);
        if (_name is null)
        {
            throw new InvalidOperationException($"Unable to resolve property {NicknameKey} of type {PropertyType.String}");
        }

        _name.Value = player.Profile.Name;
        using var accept = viewModel.GetEvent(AcceptId, required: true)!.Subscribe(Accept);
        await WaitForClose(viewModel, token);
    }

    private void Accept()
    {
        // A name of spaces alone is none: the view shows the rule, and the popup stays for another.
        if (_name?.Value is { Length: > 0 } typed && string.IsNullOrWhiteSpace(typed))
        {
            return;
        }

        Accepted = true;
        Close();
        // Sent as typed and not awaited: the player model reports the outcome to its subscribers.
        _ = _playerModel.ExecuteCommand(new ChangeNameCommand { Name = _name?.Value }, CancellationToken.None);
    }
}

/// <summary>The avatar choice: the first selection is applied and closes the popup; one made meanwhile is undone.</summary>
public sealed class ChangeAvatarPopup : Popup, IChangeAvatarPopup
{
    public const string SelectionIndexKey = "change-avatar/selection-index";
    public const string ListKey = "change-avatar/list";
    public const string RewardIdKey = "reward/id";
    public const string RewardIndexKey = "reward/index";

    /// <summary>The popup's keys with their types, and its one list's: the declaration its view's table is built from.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] Properties = [new(SelectionIndexKey, ReactiveBindings.PropertyType.Integer)];

    public static readonly (string Id, Vantor.Battle.Utility.TableJson.Property[] Row)[] Collections =
        [(ListKey, [new(RewardIdKey, ReactiveBindings.PropertyType.String), new(RewardIndexKey, ReactiveBindings.PropertyType.Integer)])];

    private static readonly NameId SelectionIndexId = NameId.Intern(SelectionIndexKey);
    private static readonly NameId ListId = NameId.Intern(ListKey);
    private static readonly NameId RewardId = NameId.Intern(RewardIdKey);
    private static readonly NameId RewardIndexId = NameId.Intern(RewardIndexKey);

    private readonly AvatarService _avatarService;
    private readonly IReadOnlyList<string> _avatarList;
    private int _selectedIndex;
    private bool _isLocked;

    public ChangeAvatarPopup(AvatarService avatarService, int selectedIndex, IReadOnlyList<string> avatarList)
        : base(PopupId.ChangeAvatar)
    {
        _avatarService = avatarService ?? throw new ArgumentNullException(nameof(avatarService));
        _avatarList = avatarList ?? throw new ArgumentNullException(nameof(avatarList));
        _selectedIndex = selectedIndex;
    }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        var selection = viewModel.GetInteger(SelectionIndexId, required: true)!;
        selection.Value = _selectedIndex;
        var list = viewModel.GetMutableCollection(ListId, required: true)!;
        list.Insert(0, _avatarList.Count);
        for (var i = 0; i < _avatarList.Count; i++)
        {
            var element = list.GetItem(i);
            element.GetString(RewardId, required: true)!.Value = _avatarList[i];
            element.GetInteger(RewardIndexId, required: true)!.Value = i;
        }

        list.Notify();
        // Subscribed after the first write, so showing the current avatar starts no change.
        Lifetime.Retain(selection.Subscribe(index => _ = Select(selection, index)));
        await WaitForClose(viewModel, token);
    }

    private async Task Select(IMutableProperty<int> selection, int index)
    {
        if (_isLocked || index < 0 || index >= _avatarList.Count)
        {
            // A choice made while one is being applied, or one outside the list, is undone.
            if (index != _selectedIndex)
            {
                selection.Value = _selectedIndex;
            }

            return;
        }

        _selectedIndex = index;
        _isLocked = true;
        await _avatarService.SetAvatar(_avatarList[index]);
        Close();
    }
}

/// <summary>Which profile to keep after a conflict: only confirming records a choice.</summary>
public sealed class ConflictChoiceConfirmationPopup : Popup
{
    public const string NickKey = "nick";
    public const string ConfirmKey = "confirm";

    /// <summary>The popup's keys with their types: the one declaration the popup writes and its view's table is built from.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] Properties =
    [
        new(NickKey, ReactiveBindings.PropertyType.String), new(ConfirmKey, ReactiveBindings.PropertyType.Event),
    ];

    private readonly PlayerConflictViewData _data;
    private readonly ProfileConflictModel _model;

    public ConflictChoiceConfirmationPopup(PlayerConflictViewData data, ProfileConflictModel model)
        : base(PopupId.ConflictChoiceConfirmation)
    {
        _data = data;
        _model = model ?? throw new ArgumentNullException(nameof(model));
    }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _model.PlayerChoice = ProfileType.None;
        viewModel.GetString(NameId.Intern(NickKey), required: true)!.Value = _data.PlayerName;
        using var confirm = viewModel.GetEvent(NameId.Intern(ConfirmKey), required: true)!.Subscribe(() =>
        {
            _model.PlayerChoice = _data.Type;
            Close();
        });
        await WaitForClose(viewModel, token);
    }
}

/// <summary>The session was knocked out by another sign-in; its caller reloads once it closes.</summary>
public sealed class SessionKnockedAttentionPopup() : Popup(PopupId.SessionKnockedAttention), ISessionKnockedAttentionPopup
{
    public const string ReloadKey = "button/reload";

    public static readonly Vantor.Battle.Utility.TableJson.Property[] Properties = [new(ReloadKey, ReactiveBindings.PropertyType.Event)];

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        using var reload = viewModel.GetEvent(NameId.Intern(ReloadKey), required: true)!.Subscribe(Close);
        await WaitForClose(viewModel, token);
    }
}

/// <summary>The notice of a progress wipe, its texts the catalog's keys.</summary>
public sealed class WipeProgressPopup(PopupSettings settings) : Popup(PopupId.WipeProgress)
{
    public const string HeaderKey = "loc-key/header";
    public const string MainTextKey = "loc-key/main-text";

    /// <summary>The keys of the two texts' language keys the view shows.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] Properties =
        [new(HeaderKey, ReactiveBindings.PropertyType.String), new(MainTextKey, ReactiveBindings.PropertyType.String)];

    public PopupSettings Settings { get; } = settings;

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.GetString(NameId.Intern(HeaderKey), required: true)!.Value = Settings.LocKeyHeader;
        viewModel.GetString(NameId.Intern(MainTextKey), required: true)!.Value = Settings.LocKeyText;
        await WaitForClose(viewModel, token);
    }
}
