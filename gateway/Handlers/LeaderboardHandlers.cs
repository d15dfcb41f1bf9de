using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Veltrix.Gateway.Protocol;
using Veltrix.Gateway.Protocol.Exceptions;
using Dto = Veltrix.Serialization.Proto;
using Serializer = Veltrix.Serialization.Serializer;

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
        foreach (var member in context.Store.GetLeaderboardGroup(leaderboardId, groupId))
        {
            var attributes = context.Store.GetPlayer(member.MemberId) is { } stored
                ? ByteString.CopyFrom(Serializer.BundleToBytes(ProfileHandlers.PublicAttributes(stored)).Span)
                : ByteString.Empty;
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
