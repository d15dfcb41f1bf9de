/*
 * Drives AcceptAll, DiscardAll and ScheduleProfilesFetching over hand-written models whose
 * progress the test controls. RequestList keeps an answer pending until Finish is called, which
 * exposes the order of the answers and what happens between them. FriendList records fetches and
 * can be told to fail. Frames are advanced with Step from FrameFixture, so the periodic fetch runs
 * on game time and not on real waiting.
 */
using ReactiveBindings;
using Vantor.Definitions;
using Vantor.Definitions.Friends;
using Vantor.Model;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;

namespace App.Tests.Vantor.Model;

/// <summary>The bulk answers to friend requests and the friends' periodic fetch, over fakes of the social models.</summary>
public sealed class FriendModelExtensionsTests : FrameFixture
{
    [Fact]
    public void Answering_all_works_from_the_requests_present_at_the_call_one_after_another()
    {
        var model = new RequestList("a", "b", "c");

        // The call runs up to its first pending answer and returns, so the next line changes the
        // requests in the middle of the loop. Looping over the live dictionary would break on that
        // addition.
        var accepting = model.AcceptAll();
        // A request arriving while the first answer waits is left for later.
        model.Add("late");
        for (var i = 0; i < 3; i++)
        {
            // Before Finish number i + 1 exactly i + 1 answers have begun, which proves that no
            // answer starts until the previous one is done.
            Assert.Equal(i + 1, model.Answered.Count);
            model.Finish();
        }

        Assert.True(accepting.IsCompletedSuccessfully);
        Assert.Equal(["accept a", "accept b", "accept c"], model.Answered);
    }

    [Fact]
    public void Discarding_all_survives_the_model_removing_each_request_and_stops_at_the_first_failure()
    {
        // Discarding takes the request out of the dictionary before its answer is finished, so the
        // loop resumes over a collection that has shrunk.
        var model = new RequestList("a", "b", "c") { RemoveOnDiscard = true, FailOn = "b" };

        var discarding = model.DiscardAll();
        // One Finish is enough: it completes "a", then "b" fails at once without waiting, and "c"
        // is never reached.
        model.Finish();

        Assert.Equal("b refused", Assert.IsType<InvalidOperationException>(discarding.Exception!.InnerException).Message);
        Assert.Equal(["discard a", "discard b"], model.Answered);
        // With no requests there is nothing to wait for, and the task is already complete on
        // return.
        Assert.True(new RequestList().DiscardAll().IsCompletedSuccessfully);
    }

    [Fact]
    public void The_friends_are_fetched_every_five_seconds_of_game_time_until_the_token_is_cancelled()
    {
        var friends = new FriendList();
        using var cancel = new CancellationTokenSource();

        var early = friends.ScheduleProfilesFetching(PublicProfileRequest.All, cancel.Token);
        // 200 steps fall short of the first five seconds. Cancelling then must leave no fetch at
        // all, which shows that the schedule waits first and fetches afterwards.
        Step(200);
        cancel.Cancel();
        Step(2);
        Assert.True(early.IsCanceled);
        Assert.Empty(friends.Fetches);

        using var run = new CancellationTokenSource();
        var fetching = friends.ScheduleProfilesFetching(PublicProfileRequest.OnlineStatus, run.Token);
        // 260 steps take the schedule past one interval but not two: one fetch after the first
        // run, two after the second.
        Step(260);
        Assert.Equal([PublicProfileRequest.OnlineStatus], friends.Fetches);
        Step(260);
        Assert.Equal(2, friends.Fetches.Count);

        // A failed fetch ends the schedule: its exception faults the returned task instead of
        // being swallowed until the next interval.
        friends.Failure = new InvalidOperationException("offline");
        Step(260);
        Assert.Equal("offline", Assert.IsType<InvalidOperationException>(fetching.Exception!.InnerException).Message);
    }

    /// <summary>
    /// A requests model that answers one request at a time. Accept and discard return a task that
    /// stays open until the test calls Finish, except for the id in FailOn, which fails
    /// immediately.
    /// </summary>
    private sealed class RequestList : IFriendRequestsModel
    {
        private readonly Dictionary<PlayerId, FriendRequestData> _requests = [];
        /// <summary>
        /// The answer now waiting, or null when there is none. Answer relies on the null to detect
        /// overlapping calls.
        /// </summary>
        private TaskCompletionSource? _pending;

        public RequestList(params string[] ids)
        {
            foreach (var id in ids)
            {
                Add(id);
            }
        }

        public List<string> Answered { get; } = [];

        public bool RemoveOnDiscard { get; init; }

        public string? FailOn { get; init; }

        public IReadOnlyDictionary<PlayerId, FriendRequestData> Requests => _requests;

        public int NewNotificationsCount => 0;

        public DateTime LastRequestCreateAt => DateTime.UnixEpoch;

        public int RequestsLimit => 10;

        public string PublicIdRegex => ".*";

        public void Add(string id) => _requests[new PlayerId(id)] = new FriendRequestData();

        // Ends the answer waiting now.
        public void Finish()
        {
            var pending = _pending!;
            // Cleared before completing, because SetResult may run the waiting loop at once; that
            // loop calls Answer, which requires null here and stores the next pending task.
            // Clearing afterwards would wipe out that new task.
            _pending = null;
            pending.SetResult();
            // One frame lets a continuation queued for the frame loop run before the test looks at
            // Answered.
            Step(1);
        }

        public Task AcceptFriendRequest(PlayerId playerId) => Answer("accept", playerId);

        public Task DiscardFriendRequest(PlayerId playerId)
        {
            if (RemoveOnDiscard)
            {
                _requests.Remove(playerId);
            }

            return Answer("discard", playerId);
        }

        public bool HasIncomingRequest(PlayerId playerId) => _requests.ContainsKey(playerId);

        public bool HasOutgoingRequest(PublicId publicId) => false;

        public Task RequestFriendship(PlayerId playerId, string screenName) => Task.CompletedTask;

        public Task RequestFriendship(PublicId publicId, string screenName) => Task.CompletedTask;

        public Task GetIncomingRequests() => Task.CompletedTask;

        public IDisposable? Subscribe(ISubscriber subscriber) => null;

        private Task Answer(string what, PlayerId playerId)
        {
            // Fails if a second answer starts while the first is still open, so the
            // one-after-another rule holds in every test using this model.
            Assert.Null(_pending);
            Answered.Add(what + " " + playerId.Value);
            // The refusal is recorded in Answered first and leaves nothing pending, so no Finish
            // is due for it.
            if (playerId.Value == FailOn)
            {
                return Task.FromException(new InvalidOperationException(playerId.Value + " refused"));
            }

            _pending = new TaskCompletionSource();
            return _pending.Task;
        }
    }

    /// <summary>
    /// A friends model in which FetchProfiles alone does anything of note; the other members return
    /// fixed values.
    /// </summary>
    private sealed class FriendList : IFriendsModel
    {
        public List<PublicProfileRequest> Fetches { get; } = [];

        /// <summary>
        /// Settable during a run, so a schedule that has been working can meet a failure at its
        /// next fetch.
        /// </summary>
        public Exception? Failure { get; set; }

        public IReadOnlyDictionary<PlayerId, FriendData> Friends { get; } = new Dictionary<PlayerId, FriendData>();

        public bool IsAvailable => true;

        public bool IsLockedByLevel => false;

        public int UnlockRating => 0;

        public int FriendsLimit => 10;

        public int CurrentFriendsCount => 0;

        public bool LimitReached => false;

        public bool IsFriend(PlayerId playerId) => false;

        public bool CanSendRequest(PublicId publicId) => true;

        public bool CanSendRequest(PlayerId playerId) => true;

        public Task GetFriends() => Task.CompletedTask;

        public Task FetchProfiles(PublicProfileRequest request, CancellationToken token)
        {
            // Recorded before the outcome is chosen, so a failing fetch counts as well.
            Fetches.Add(request);
            return Failure is null ? Task.CompletedTask : Task.FromException(Failure);
        }

        public Task Unfriend(PlayerId playerId) => Task.CompletedTask;

        public IDisposable? Subscribe(ISubscriber subscriber) => null;
    }
}
