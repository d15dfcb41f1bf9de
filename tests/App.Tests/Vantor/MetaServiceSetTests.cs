using Deduz;
using Vantor;
using Vantor.Services;

namespace App.Tests.Vantor;

/// <summary>The makers the bootstraps take their services from, filled by modules in order.</summary>
public sealed class MetaServiceSetTests
{
    [Fact]
    public void A_later_module_takes_over_a_contract_and_a_slot_and_leaves_the_rest_to_the_earlier()
    {
        var set = new MetaServiceSet(
            new Module(s =>
            {
                s.Add<ITimeService>(static _ => new Clock(1));
                s.Add<IFriendshipService>(static _ => new Friends());
                s.Add(MetaSlots.Avatar, static _ => "first");
            }),
            new Module(s =>
            {
                s.Add<ITimeService>(static _ => new Clock(2));
                s.Add(MetaSlots.Avatar, static _ => "second");
            }));
        using var kernel = new Kernel();
        var context = new MetaContext(kernel);

        Assert.Equal(2, ((Clock)set.Make<ITimeService>(context)).Id);
        Assert.IsType<Friends>(set.Make<IFriendshipService>(context));
        Assert.Equal("second", set.Make<string>(MetaSlots.Avatar, context));
        Assert.Equal("fallback", set.MakeOr(MetaSlots.Avatar + "?", context, "fallback"));
    }

    [Fact]
    public void What_no_module_fills_or_fills_with_the_wrong_kind_fails_naming_it()
    {
        var set = new MetaServiceSet(new Module(static s =>
        {
            s.Add(MetaSlots.Avatar, static _ => "not a storey");
            s.Add<ITimeService>(static _ => null!);
        }));
        using var kernel = new Kernel();
        var context = new MetaContext(kernel);

        Assert.Contains("IShopService", Assert.Throws<InvalidOperationException>(() => set.Make<IShopService>(context)).Message, StringComparison.Ordinal);
        Assert.Contains(MetaSlots.Notifications, Assert.Throws<InvalidOperationException>(() => set.Make<IStorey>(MetaSlots.Notifications, context)).Message,
            StringComparison.Ordinal);
        var wrong = Assert.Throws<InvalidOperationException>(() => set.Make<IStorey>(MetaSlots.Avatar, context)).Message;
        Assert.Contains("String", wrong, StringComparison.Ordinal);
        Assert.Contains("IStorey", wrong, StringComparison.Ordinal);
        Assert.Contains("gave nothing", Assert.Throws<InvalidOperationException>(() => set.Make<ITimeService>(context)).Message, StringComparison.Ordinal);
        // A start-up value read before the bootstrap has it names it.
        Assert.Contains("MetaLink", Assert.Throws<InvalidOperationException>(() => context.MetaLink).Message, StringComparison.Ordinal);
    }

    private sealed class Module(Action<MetaServiceSet> register) : IMetaModule
    {
        public void Register(MetaServiceSet services) => register(services);
    }

    private sealed class Clock(int id) : ITimeService
    {
        public int Id { get; } = id;

        public DateTimeOffset CurrentTime => DateTimeOffset.UnixEpoch;

        public DateTime CurrentUtcTime => DateTime.UnixEpoch;

        public Task Validate() => Task.CompletedTask;
    }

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
