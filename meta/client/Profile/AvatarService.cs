using Deduz;
using Playhost;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands;
using Vantor.Model;

namespace Vantor.Services;

/// <summary>The player's avatar, which the backend keeps as a text attribute of the profile.</summary>
public sealed class AvatarService : Storey
{
    private readonly IPlayerModel _playerModel;

    public AvatarService(IPlayerModel playerModel) => _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));

    /// <summary>The avatar id of the current player's profile; empty without a player.</summary>
    public string CurrentAvatar => _playerModel.Player?.Profile.Avatar ?? string.Empty;

    /// <summary>Changes the avatar on the backend, even to the one it is: the command is the backend's to judge.</summary>
    public async Task SetAvatar(string avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        var attributes = DictionaryPool<string>.Get();
        try
        {
            attributes[PlayerAttributes.AvatarAttr.Value] = avatar;
            await _playerModel.ExecuteCommand(new ApplyStringAttributeCommand(attributes), CancellationToken.None);
        }
        finally
        {
            DictionaryPool<string>.Release(attributes);
        }
    }
}
