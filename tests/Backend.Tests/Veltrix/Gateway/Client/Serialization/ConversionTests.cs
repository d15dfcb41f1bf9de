/*
 * Checks the conversions between gateway messages and client models in both directions.
 * ToModelConversions turns messages into models, and for factor references it also needs the
 * factors that were sent, since a reference names a kind without its value. ToDtoConversions and
 * CustomCommandEncoder go the other way. The tests concentrate on absent fields, unknown cases and
 * defaults, and the last one checks that the text forms of the models reveal no secret. Sent and
 * PlayerBytes supply the shared input.
 */
using Google.Protobuf;
using Timestamp = Google.Protobuf.WellKnownTypes.Timestamp;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking.Squads;
using Veltrix.Gateway.Client.Serialization;
using Veltrix.Sandbox;
using Veltrix.Common;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Xunit;
using Backend.Tests.Support;
using Auth = Veltrix.Gateway.Client.Domain.Model.Auth;
using Msg = Veltrix.Gateway.Protocol;
using FactorType = Veltrix.Gateway.Protocol.FactorRefs.Types.FactorType;
using Serializer = Veltrix.Serialization.Serializer;
using ToDtoConversions = Veltrix.Gateway.Client.Serialization.ToDtoConversions;
using ToModelConversions = Veltrix.Gateway.Client.Serialization.ToModelConversions;

namespace Backend.Tests.Veltrix.Gateway.Client.Serialization;

public sealed class ConversionTests
{
    /// <summary>
    /// Each of these four texts is unique, so the last test can search the printed models for it.
    /// </summary>
    private const string Token = "install-secret-3f9";
    private const string OAuthCode = "oauth-secret-77a";
    private const string Salt = "salt-secret-c1";
    private const string Signature = "signature-secret-d2";

    /// <summary>
    /// UnsafeWrap uses the array without copying it, so the array must not change afterwards;
    /// nothing else here holds it. The message is shared by several tests and only read.
    /// </summary>
    private static readonly Msg.Player PlayerBytes =
        new() { Data = UnsafeByteOperations.UnsafeWrap(Serializer.PlayerToBytes(PlayerFixtures.Empty)) };

    /// <summary>
    /// Builds the factors a client would have sent. A flag left false leaves that factor unset, so
    /// a test names just what it needs.
    /// </summary>
    private static Factors Sent(bool token = false, bool idToken = false, bool oauth = false, bool gameCenter = false)
    {
        var factors = new Factors();
        if (token)
            factors.InstallToken = Option.Some(new InstallToken(Token));
        if (idToken)
            factors.GoogleIdToken = Option.Some(new GoogleIdToken("id-token-secret"));
        if (oauth)
            factors.GoogleOAuthCode = Option.Some(new GoogleOAuthCode(OAuthCode));
        if (gameCenter)
            factors.GameCenterAuthData = Option.Some(new GameCenterAuthData("https://keys", "gc-player", "bundle", 17, Salt, Signature));
        return factors;
    }

    /// <summary>
    /// The expected text lists what the references are filled with. A Google entry is filled with
    /// the OAuth code if that was sent, and a kind that was not sent is left out without an error.
    /// Repeated kinds appear once, and the output order is fixed: the install token comes first
    /// although it was listed second.
    /// </summary>
    public static TheoryData<string, FactorType[], Factors, string> NamedBack => new()
    {
        { "Google entry against a sent OAuth code", [FactorType.GoogleIdToken], Sent(token: true, oauth: true), "GoogleOAuthCode" },
        { "Google entry against no Google factor", [FactorType.GoogleIdToken], Sent(token: true), "" },
        { "install token listed but none sent", [FactorType.InstallToken], Sent(oauth: true), "" },
        { "kinds listed twice and in any order", [FactorType.GameCenterAuthData, FactorType.InstallToken, FactorType.GameCenterAuthData], Sent(token: true, gameCenter: true), "InstallToken,GameCenterAuthData:PublicKeyUrl=https://keys,PlayerId=gc-player,BundleId=bundle,Timestamp=17" },
    };

    [Theory]
    [MemberData(nameof(NamedBack))]
    public void Factor_references_are_filled_with_what_was_sent(string why, FactorType[] types, Factors sent, string expected)
    {
        var refs = new Msg.FactorRefs { Types_ = { types } };
        Assert.True(expected == ToModelConversions.ToModel(refs, sent).ToString(), why);
    }

    /// <summary>
    /// 0 is a defined value and prints as its name, while 9 has none and prints as a number; both
    /// are refused.
    /// </summary>
    [Theory]
    [InlineData(0, "Unsupported factor type: Unknown")]
    [InlineData(9, "Unsupported factor type: 9")]
    public void Unknown_factor_references_fail(int type, string message)
    {
        var refs = new Msg.FactorRefs { Types_ = { (FactorType)type } };
        var failure = Assert.Throws<ArgumentException>(() => ToModelConversions.ToModel(refs, Sent(token: true)));
        // ArgumentException can add the parameter name to its message, so only the start is
        // compared.
        Assert.StartsWith(message, failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Factors_go_to_their_fields_and_an_empty_model_gives_a_present_empty_message()
    {
        var dto = new ToDtoConversions(new CustomCommandEncoder(new SystemJson()));
        // Generated messages compare by content, so this shows both that a message is returned and
        // that no field in it is set.
        Assert.Equal(new Msg.Factors(), dto.ToDto(new Factors()));

        var factors = Sent(token: true, oauth: true);
        factors.AppleTeamAuthData = Option.Some(new AppleTeamAuthData("u", "team-7", "b", 5, "s", "g"));
        var message = dto.ToDto(factors);
        Assert.Equal(Token, message.InstallToken.Value);
        Assert.Equal(OAuthCode, message.GoogleOAuthCode.Value);
        Assert.Equal("team-7", message.AppleTeamAuthData.TeamPlayerId);
        // A message field that was not set reads as null, which shows that factors missing from
        // the model stay missing in the message.
        Assert.Null(message.GoogleIdToken);
        Assert.Null(message.GameCenterAuthData);
    }

    [Fact]
    public void Apple_proofs_refuse_null_strings_by_name()
    {
        // The null is forced past the compiler to test the check at run time; the exception has to
        // name the one argument that was null.
        var failure = Assert.Throws<ArgumentNullException>(() => new AppleGameAuthData("u", "p", "b", 0, null!, "g"));
        Assert.Equal("saltBase64", failure.ParamName);
        Assert.StartsWith("Argument can't be null.", failure.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Presence of the attributes decides, not their content: without them the shared Online
    /// instance is returned, while an empty bundle gives a separate Online with no attributes.
    /// </summary>
    public static TheoryData<string, Msg.OnlineStatus, Func<OnlineStatus, bool>> Statuses => new()
    {
        { "offline", new Msg.OnlineStatus { Offline = new() }, s => ReferenceEquals(s, Offline.Instance) },
        { "online without attributes", new Msg.OnlineStatus { Online = new() }, s => ReferenceEquals(s, Online.Instance) },
        { "online with an empty bundle", new Msg.OnlineStatus { Online = new() { Attributes = new() } }, s => s is Online o && !ReferenceEquals(o, Online.Instance) && !o.Attributes.Any() },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void Online_status_cases(string why, Msg.OnlineStatus status, Func<OnlineStatus, bool> expected) =>
        Assert.True(expected(ToModelConversions.ToModel(status)), why);

    [Fact]
    public void An_online_status_without_a_case_is_out_of_range() =>
        Assert.Equal("status", Assert.Throws<ArgumentOutOfRangeException>(() => ToModelConversions.ToModel(new Msg.OnlineStatus())).ParamName);

    [Fact]
    public void A_player_option_with_an_empty_public_id_has_none_and_a_blank_id_fails()
    {
        var option = new Msg.PlayerOption
        {
            Id = new Msg.PlayerId { Value = "p-1" },
            Snapshot = PlayerBytes,
            Used = new Msg.FactorRefs { Types_ = { FactorType.InstallToken } },
            Unused = new Msg.BoundFactors { GoogleId = true },
        };
        // The used references hold a kind only, so the install token comes from the factors passed
        // as second argument.
        var player = ToModelConversions.ToModel(option, Sent(token: true));
        Assert.True(player.PublicId.IsEmpty);
        Assert.Equal("p-1", player.PlayerId.Value);
        Assert.True(player.Used.InstallToken.IsExists);
        Assert.True(player.Unused.GoogleId);
        Assert.True(player.Unused.InstallToken.IsEmpty);

        // A blank id is present but invalid and fails in another way than a missing one, which is
        // reported below as a protocol error with the field's name.
        option.Id.Value = "  ";
        Assert.Throws<ArgumentException>(() => ToModelConversions.ToModel(option, Sent()));
        option.Id = null;
        Assert.Equal("Missing field PlayerOption.id", Assert.Throws<Msg.ProtocolException>(() => ToModelConversions.ToModel(option, Sent())).Message);
    }

    [Fact]
    public void A_transaction_without_attributes_has_the_empty_bundle_and_keeps_the_compacted_flag()
    {
        // The three extra ticks are 300 ns, so a conversion that rounds to milliseconds or
        // microseconds would be caught. The kind must be UTC, as Timestamp.FromDateTime rejects
        // others.
        var at = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc).AddTicks(3);
        var tx = ToModelConversions.ToModel(new Msg.Transaction
        {
            VersionBeforeExecution = 4,
            VersionAfterExecution = 6,
            Events = new Msg.Events(),
            ExecutedAt = Timestamp.FromDateTime(at),
            EventsCompacted = true,
        });
        // Missing attributes give the shared empty bundle, so callers can read them without a null
        // check.
        Assert.Same(ReadonlyBundle.Empty, tx.Attributes);
        Assert.True(tx.EventsCompacted);
        Assert.Equal((4, 6), (tx.VersionBeforeExecution.Value, tx.VersionAfterExecution.Value));
        Assert.Equal(at, tx.CreatedAt);
        Assert.Equal(DateTimeKind.Utc, tx.CreatedAt.Kind);
        Assert.Empty(tx.Events);
    }

    [Fact]
    public void A_transaction_without_its_time_names_the_missing_field() =>
        Assert.Equal(
            "Missing field ExecuteCommandResponse.executed_at",
            Assert.Throws<Msg.ProtocolException>(() => ToModelConversions.ToModel(new Msg.ExecuteCommandResponse
            {
                BeforeExecution = new() { Value = 1 },
                AfterExecution = new() { Value = 2 },
                Events = new(),
            })).Message);

    [Fact]
    public void Members_read_tickets_and_reject_a_missing_case()
    {
        // An empty ticket stands for none, as a text field in a message cannot be null.
        var member = new Msg.PlayerMember { Id = new() { Value = "m" }, Player = PlayerBytes, Attributes = new(), TicketId = "" };
        Assert.True(ToModelConversions.ToModel(member).TicketId.IsEmpty);
        member.TicketId = "t-9";
        Assert.Equal("t-9", ToModelConversions.ToModel(member).TicketId.Value.Value);

        // Neither the member nor the result below has a case set, and both are refused instead of
        // giving a null model.
        var failure = Assert.Throws<ArgumentException>(() => ToModelConversions.ToModel(new Msg.Member()));
        Assert.StartsWith("Unsupported member: ", failure.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => ToModelConversions.ToModel(new Msg.FindGameResponse()));
    }

    [Fact]
    public void Teams_of_a_local_game_are_converted_afresh_on_every_read()
    {
        var found = new Msg.FindGameResponse.Types.LocalGameFound
        {
            Id = new() { Value = "g" },
            CatalogVersion = new() { Value = 3 },
            Attributes = new(),
            Teams =
            {
                new Msg.Team
                {
                    Id = new() { Value = "red" },
                    Members = { new Msg.Member { Bot = new() { Id = new() { Value = "b" }, Player = PlayerBytes, Attributes = new() } } },
                },
            },
        };
        // The cast also checks that the case was recognised as a local game.
        var result = (LocalGameFoundResult)ToModelConversions.ToModel(new Msg.FindGameResponse { LocalGameFound = found });
        // Teams is read twice because each pass over it converts the messages again. The teams are
        // equal in text but are different objects, so code that needs stable references has to
        // keep its own list.
        var first = result.Teams.ToList();
        var second = result.Teams.ToList();
        Assert.NotSame(first[0], second[0]);
        Assert.Equal(first[0].ToString(), second[0].ToString());
        Assert.IsType<GameMemberBot>(Assert.Single(second[0].Members));
        Assert.EndsWith(",Teams=" + first[0], result.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_custom_command_carries_its_dotted_type_name_and_json_only()
    {
        var message = new CustomCommandEncoder(new SystemJson()).ToMessage(new Outer.NestedCommand { Steps = 2 });
        // The command is nested in two classes, yet the expected name is namespace, dot and class
        // name, without the enclosing types and without the "+" that Type.FullName would use.
        Assert.Equal(typeof(Outer).Namespace + ".NestedCommand", message.TypeFullName);
        Assert.Equal("""{"Steps":2}""", message.Json);
        // Fields 1 and 2 only: the seed and the time are the server's.
        var fields = new CodedInputStream(message.ToByteArray());
        var numbers = new List<int>();
        // Walks the encoded bytes field by field: ReadTag gives 0 at the end, and SkipLastField
        // steps over the value so that the next read starts at a tag. Looking at the bytes finds
        // any field that was set, even one this test does not know.
        for (uint tag; (tag = fields.ReadTag()) != 0; fields.SkipLastField())
            numbers.Add(WireFormat.GetTagFieldNumber(tag));
        Assert.Equal([1, 2], numbers);
    }

    [Fact]
    public void Squad_events_empty_result_has_version_minus_one() =>
        Assert.Equal((-1, 0), (GetSquadEventsResult.Empty.Version, GetSquadEventsResult.Empty.Events.Count));

    [Fact]
    public void Text_forms_end_as_told_and_show_no_secret()
    {
        // All four secrets are in here, so each model that prints these factors could reveal them.
        var used = Sent(token: true, oauth: true, gameCenter: true);
        var unused = new Auth.BoundFactors(Option.Some(new InstallToken(Token)), true, false, false, false);
        var id = new PlayerId("p-2");
        var until = new DateTime(2027, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        var player = new Auth.Player(id, Option.None<PublicId>(), PlayerFixtures.Empty, used, unused);
        // The order of this list matters, because the checks below pick texts by index: 0 is the
        // banned result, 1 the failed bind and 5 the factors alone.
        var texts = new object[]
        {
            new AuthResult.Banned(id, new("pub"), used, unused, until),
            new BindResult.BadFactors(used, used, used, [player]),
            new AuthResult.BadFactors(used, used),
            new AuthResult.Ambiguous([player]),
            player,
            used,
        }.Select(model => model.ToString()!).ToList();

        // The "O" format with the invariant culture gives the same text on each machine.
        Assert.EndsWith(",BannedUntil=" + until.ToString("O", System.Globalization.CultureInfo.InvariantCulture), texts[0], StringComparison.Ordinal);
        Assert.EndsWith(",BoundToOtherPlayerProfile=[" + player + "]", texts[1], StringComparison.Ordinal);
        // Two commas in a row would mean that a part was joined on with one separator too many.
        Assert.DoesNotContain(",,", texts[1], StringComparison.Ordinal);
        Assert.Equal(
            "InstallToken,GoogleOAuthCode,GameCenterAuthData:PublicKeyUrl=https://keys,PlayerId=gc-player,BundleId=bundle,Timestamp=17",
            texts[5]);
        // Each secret is looked for in all six texts, including those of nested players and
        // factors.
        foreach (var secret in new[] { Token, OAuthCode, Salt, Signature })
            Assert.All(texts, text => Assert.DoesNotContain(secret, text, StringComparison.Ordinal));
    }

    internal sealed class SystemJson : IJsonSerializer
    {
        /// <summary>
        /// Serializes by the run-time type: if T were an interface such as ICommand, the serializer
        /// would otherwise see only the interface's members and leave out Steps. The object must
        /// not be null, since its type is asked for.
        /// </summary>
        public string Serialize<T>(T obj) => System.Text.Json.JsonSerializer.Serialize(obj, obj!.GetType());
    }

    /// <summary>
    /// Nesting gives the command enclosing types, which the type name test needs.
    /// </summary>
    public static class Outer
    {
        public sealed class NestedCommand : ICommand
        {
            public int Steps { get; set; }
        }
    }
}
