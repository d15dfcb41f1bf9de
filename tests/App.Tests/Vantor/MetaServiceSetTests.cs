/*
 * Fills a MetaServiceSet from modules and checks what its makers return for contracts, looked up
 * by type, and for slots, looked up by a typed key. Modules register in the order given, so a
 * later one replaces an earlier maker for the same key. Missing makers and makers that return null
 * must fail with a message naming what was asked for. Slot types are checked by compiling small
 * snippets, because a wrong use should not build at all.
 */
using Deduz;
using Vantor;
using Vantor.Definitions;
using Vantor.Services;

namespace App.Tests.Vantor;

/// <summary>The makers the bootstraps take their services from, filled by modules in order.</summary>
public sealed class MetaServiceSetTests
{
    [Fact]
    public void A_later_module_takes_over_a_contract_and_a_slot_and_leaves_the_rest_to_the_earlier()
    {
        // Both modules fill ITimeService and the Avatar slot, but only the first adds
        // IFriendshipService. The numbers and names given to the fakes show which module's maker
        // ran.
        var set = new MetaServiceSet(
            new Module(s =>
            {
                s.Add<ITimeService>(static _ => new Clock(1));
                s.Add<IFriendshipService>(static _ => new Friends());
                s.Add(MetaSlots.Avatar, static _ => new Named("first"));
            }),
            new Module(s =>
            {
                s.Add<ITimeService>(static _ => new Clock(2));
                s.Add(MetaSlots.Avatar, static _ => new Named("second"));
            }));
        using var kernel = new Kernel();
        var context = new MetaContext(kernel);

        // Id 2 comes from the second module, so its maker replaced the first one for this
        // contract.
        Assert.Equal(2, ((Clock)set.Make<ITimeService>(context)).Id);
        Assert.IsType<Friends>(set.Make<IFriendshipService>(context));
        Assert.Equal("second", ((Named)set.Make(MetaSlots.Avatar, context)).Name);
        // No module fills this slot, so MakeOr hands back the fallback where Make would throw.
        Assert.Equal("fallback", set.MakeOr(Unfilled, context, "fallback"));
        // A value slot keeps its kind, boxed by no caller.
        Assert.Equal(SceneId.Meta, set.MakeOr(MetaSlots.FirstScene, context, SceneId.Meta));
    }

    [Fact]
    public void What_no_module_fills_or_fills_with_the_wrong_kind_fails_naming_it()
    {
        // One set covers both kinds of failure: two makers return null, while IShopService and the
        // Notifications slot have no maker at all.
        var set = new MetaServiceSet(new Module(static s =>
        {
            s.Add(MetaSlots.Avatar, static _ => new Named("storey"));
            s.Add<ITimeService>(static _ => null!);
            s.Add(MetaSlots.LobbyScenarios, static _ => null!);
        }));
        using var kernel = new Kernel();
        var context = new MetaContext(kernel);

        // Without a maker, the exception's message must contain the contract's type name, or the
        // slot's Name for a slot.
        Assert.Contains("IShopService", Assert.Throws<InvalidOperationException>(() => set.Make<IShopService>(context)).Message, StringComparison.Ordinal);
        Assert.Contains(MetaSlots.Notifications.Name, Assert.Throws<InvalidOperationException>(() => set.Make(MetaSlots.Notifications, context)).Message,
            StringComparison.Ordinal);
        // A maker that returns null is treated as an error of its own, "gave nothing", so a null
        // service does not travel on to the caller.
        Assert.Contains("gave nothing", Assert.Throws<InvalidOperationException>(() => set.Make<ITimeService>(context)).Message, StringComparison.Ordinal);
        var nothing = Assert.Throws<InvalidOperationException>(() => set.Make(MetaSlots.LobbyScenarios, context)).Message;
        Assert.Contains("gave nothing", nothing, StringComparison.Ordinal);
        Assert.Contains(MetaSlots.LobbyScenarios.Name, nothing, StringComparison.Ordinal);
        // A contract's service the bootstrap mounts must be a storey too, which its type does not say.
        var wrong = Assert.Throws<InvalidOperationException>(() => MetaMounts.AsStorey("not a storey")).Message;
        // The message gives both sides of the mismatch: the type that was passed, String, and the
        // one required, IStorey.
        Assert.Contains("String", wrong, StringComparison.Ordinal);
        Assert.Contains("IStorey", wrong, StringComparison.Ordinal);
        // A start-up value read before the bootstrap has it names it.
        Assert.Contains("MetaLink", Assert.Throws<InvalidOperationException>(() => context.MetaLink).Message, StringComparison.Ordinal);
    }

    // A slot's kind is checked where the module or the bootstrap is built: filling or reading it as another kind does not compile.
    public static TheoryData<string, string[]> SlotUses => new()
    {
        { "s.Add(MetaSlots.Avatar, static _ => (IStorey)null!); IStorey a = s.Make(MetaSlots.Avatar, c);", [] },
        { "s.Add(MetaSlots.Avatar, static _ => \"not a storey\");", ["CS0411", "Add<T>(MetaSlot<T>, Func<MetaContext, T>)"] },
        { "s.Add<string>(MetaSlots.Avatar, static _ => \"not a storey\");", ["MetaSlot<string>", "MetaSlot<Deduz.IStorey>"] },
        { "string a = s.Make(MetaSlots.Avatar, c);", ["Deduz.IStorey", "string"] },
        { "var a = (string)s.Make(MetaSlots.FirstScene, c);", ["SceneId", "string"] },
        { "s.Add(\"avatar\", static _ => \"not a storey\");", ["string"] },
    };

    /// <summary>
    /// A row holds a snippet, in which s is the service set and c the context, and the fragments
    /// its error must contain. An empty array means that the snippet has to compile.
    /// </summary>
    [Theory]
    [MemberData(nameof(SlotUses))]
    public void A_slot_filled_or_read_as_another_kind_does_not_build(string use, string[] named)
    {
        var errors = SlotCompilation.Errors(use);

        if (named.Length == 0)
        {
            Assert.Empty(errors);
            return;
        }

        // All fragments must occur in one and the same error; finding them spread over several
        // errors does not count.
        Assert.Contains(errors, e => named.All(n => e.Contains(n, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Private to this class and left unfilled, so that MakeOr has to take its fallback.
    /// </summary>
    private static readonly MetaSlot<string> Unfilled = new("unfilled");

    /// <summary>
    /// A storey with a label, so a test can tell which maker produced it and still satisfy slots
    /// that demand an IStorey.
    /// </summary>
    private sealed class Named(string name) : Storey
    {
        public string Name { get; } = name;
    }

    /// <summary>
    /// Turns a lambda into a module, which lets a test write its registrations in place.
    /// </summary>
    private sealed class Module(Action<MetaServiceSet> register) : IMetaModule
    {
        public void Register(MetaServiceSet services) => register(services);
    }

    /// <summary>
    /// Id tells two clocks apart; the times are fixed at the Unix epoch because the tests read
    /// nothing but Id.
    /// </summary>
    private sealed class Clock(int id) : ITimeService
    {
        public int Id { get; } = id;

        public DateTimeOffset CurrentTime => DateTimeOffset.UnixEpoch;

        public DateTime CurrentUtcTime => DateTime.UnixEpoch;

        public Task Validate() => Task.CompletedTask;
    }

    /// <summary>
    /// Checked for its type alone. The members throw, so a test that began to use the service would
    /// fail at once instead of reading made-up data.
    /// </summary>
    private sealed class Friends : IFriendshipService
    {
        public IDisposable Subscribe(Action<Veltrix.Domain.Model.Friends.FriendRequestNotification> handler) => throw new NotSupportedException();

        public Task<Veltrix.Gateway.Client.Domain.Model.Friends.FriendsList?> GetFriends() => throw new NotSupportedException();

        public Task RequestFriendship(Veltrix.Domain.Model.Players.PlayerId playerId, string screenName) => throw new NotSupportedException();

        public Task RequestFriendship(Veltrix.Domain.Model.Profiles.Public.PublicId publicId, string screenName) => throw new NotSupportedException();

        public Task AcceptFriendRequest(Veltrix.Domain.Model.Players.PlayerId requesterId) => throw new NotSupportedException();

        public Task DiscardFriendRequest(Veltrix.Domain.Model.Players.PlayerId requesterId) => throw new NotSupportedException();

        public Task Unfriend(Veltrix.Domain.Model.Players.PlayerId playerId) => throw new NotSupportedException();

        public Task<Veltrix.Gateway.Client.Domain.Model.Friends.IncomingFriendRequestsList?> GetIncomingRequests() => throw new NotSupportedException();
    }
}
