using Vantor.Definitions;
using Vantor.Model;
using Veltrix.Domain.Model.Players;

namespace Vantor.Model;

/// <summary>Asks for a public id and sends a friendship request; the screen's lower-case name goes with it.</summary>
public struct AddFriendScenario : IScenario<FriendRequestResult>
{
    public ScreenId Screen;

    private FriendRequestResult _result;

    public FriendRequestResult Result
    {
        readonly get => _result;
        set => _result = value;
    }
}

/// <summary>Removes a friend.</summary>
public struct DeleteFriendScenario : IScenario<FriendRequestResult>
{
    public PlayerId? PlayerId;

    private FriendRequestResult _result;

    public FriendRequestResult Result
    {
        readonly get => _result;
        set => _result = value;
    }
}

/// <summary>Rejects every incoming friend request.</summary>
public struct DiscardAllFriendRequestsScenario : IScenario
{
}
