using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Veltrix.Gateway.Protocol;
using Veltrix.Gateway.Protocol.Exceptions;
using Dto = Veltrix.Serialization.Proto;

namespace Vantor.Gateway.Handlers;

/// <summary>The members of a leaderboard group, each with its mini profile, score and the time the score was set.</summary>
public static class LeaderboardHandlers
{
    /// <summary>The longest leaderboard or group id a request may name.</summary>
    public const int MaxIdLength = 128;

    public static void Register(HandlerTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        table.Register(Request.PayloadOneofCase.GetLeaderboardGroupPlayers, GetGroupPlayers);
    }

    private static Task<Response.Types.Success> GetGroupPlayers(Request request, HandlerContext context)
    {
        var asked = request.GetLeaderboardGroupPlayers;
        var leaderboardId = Required(asked.LeaderboardId, "the leaderboard id");
        var groupId = Required(asked.GroupId, "the group id");
        var answer = new GetLeaderboardGroupPlayersResponse();
        // An unknown leaderboard or group has no members.
        // Each member's mini profile as the store keeps it: whole players are not read for a list of them.
        foreach (var (member, kept) in context.Store.GetLeaderboardGroupProfiles(leaderboardId, groupId))
        {
            var attributes = kept is null ? ByteString.Empty : ByteString.CopyFrom(kept);
            answer.Players.Add(new LeaderboardProfile
            {
                Profile = new Dto.MiniProfile { PlayerId = member.MemberId, Attributes = attributes },
                Score = member.Score,
                ScoreUpdatedAt = Timestamp.FromDateTime(DateTime.SpecifyKind(member.UpdatedAt, DateTimeKind.Utc)),
            });
        }

        return Task.FromResult(new Response.Types.Success { GetLeaderboardGroupPlayers = answer });
    }

    private static string Required(string value, string field)
    {
        if (string.IsNullOrEmpty(value))
            throw new InvalidRequestException("The request lacks " + field + ".");
        if (value.Length > MaxIdLength)
            throw new InvalidRequestException($"An id is at most {MaxIdLength} characters long.");
        return value;
    }
}
