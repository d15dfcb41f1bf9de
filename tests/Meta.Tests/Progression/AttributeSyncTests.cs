/*
 * Checks how the attribute sync turns queued values and viewed wallet amounts into commands.
 * Values go in through AddAttribute, and a flush groups them by kind and sends one record per
 * non-empty group through the scripted player, which keeps a text of each record in Sent. A viewed
 * amount joins the integer group when it differs from what the profile shows. The scripted
 * player's Fails and Holds predicates decide which commands throw or stay pending, so the tests
 * can look at the queue in the middle of a flush. QueuedCount counts the values still waiting.
 */
using Vantor.Meta.Model.Commands;
using Vantor.Model;
using Veltrix.Domain.Model.Bundles;

namespace Meta.Tests.Progression;

/// <summary>The attribute sync's batches: what one flush sends, what a failure keeps, and what a value queued in flight becomes.</summary>
public sealed class AttributeSyncTests
{
    public static TheoryData<string, string[]> Flushes => new()
    {
        // Nothing queued and every shown amount as viewed: no record at all.
        { "nothing", [] },
        { "same path twice", ["Int{shown/rating=7}"] },
        {
            "every kind",
            [
                "String{shown/game-events=duel}", "Int{shown/rating=7}", "IntArray{shown/temp-chests=[3 4]}",
                "StringArray{shown/names=[a b]}", "Bool{shown/play-again=true}", "Long{quests/daily/view-time=1700000000000}",
            ]
        },
        // The viewed soft amount differs from the profile's shown one and joins the queued integer in one record.
        { "viewed soft", ["Int{shown/currency/soft=120,shown/rating=7}"] },
        // Soft, absent from the profile, is shown as the wallet's amount, which is the viewed one.
        { "viewed as shown", [] },
    };

    [Theory]
    [MemberData(nameof(Flushes))]
    public async Task A_flush_sends_one_record_per_non_empty_batch_in_kind_order(string name, string[] expected)
    {
        // The profile already holds hard = 9 and the wallet last viewed 9, so hard adds nothing to
        // any row, although the wallet's real amount is 12.
        var player = new ScriptedPlayer(attributes: [("shown/currency/hard", (BundleValue)9)]);
        var wallet = new ScriptedWallet();
        wallet.Amounts["soft"] = 100;
        wallet.Amounts["hard"] = 12;
        // The wallet last showed the hard amount the profile holds.
        wallet.Viewed["hard"] = 9;
        using var sync = new PlayerAttributesSyncService(player, wallet);
        switch (name)
        {
            case "same path twice":
                sync.AddAttribute("shown/rating", 5);
                sync.AddAttribute("shown/rating", 7);
                break;
            case "every kind":
                // The six kinds are queued in exactly the reverse of the expected order, so the
                // order of the records can only come from the flush.
                sync.AddAttribute("quests/daily/view-time", 1_700_000_000_000L);
                sync.AddAttribute("shown/play-again", true);
                sync.AddAttribute("shown/names", ["a", "b"]);
                sync.AddAttribute("shown/temp-chests", [3, 4]);
                sync.AddAttribute("shown/rating", 7);
                sync.AddAttribute("shown/game-events", "duel");
                break;
            case "viewed soft":
                // 120 differs from the 100 that stands in for the missing profile value, so soft =
                // 120 is sent.
                wallet.Viewed["soft"] = 120;
                sync.AddAttribute("shown/rating", 7);
                break;
            case "viewed as shown":
                wallet.Viewed["soft"] = 100;
                break;
        }

        await sync.Flush();

        Assert.Equal(expected, player.Sent);
        Assert.Equal(0, sync.QueuedCount);
        // Once through, the same flush again has nothing left to send.
        await sync.Flush();
        // The count is compared with the first flush's, so a viewed amount sent once, such as soft
        // = 120, must not go out again.
        Assert.Equal(expected.Length, player.Sent.Count);
    }

    [Fact]
    public async Task A_failing_record_ends_the_flush_and_keeps_its_batch_and_the_later_ones()
    {
        // Only the integer command fails: the string record before it succeeds and the boolean one
        // after it is never tried.
        var player = new ScriptedPlayer { Fails = static c => c is ApplyIntAttributeCommand };
        using var sync = new PlayerAttributesSyncService(player, new ScriptedWallet());
        sync.AddAttribute("shown/game-events", "duel");
        sync.AddAttribute("shown/rating", 7);
        sync.AddAttribute("shown/play-again", true);

        await Assert.ThrowsAsync<InvalidOperationException>(sync.Flush);
        // The player lists the failing integer record too, so Sent holds attempts and not
        // successes.
        Assert.Equal(["String{shown/game-events=duel}", "Int{shown/rating=7}"], player.Sent);
        // The two left are the rating, whose record failed, and play-again, whose turn never came.
        Assert.Equal(2, sync.QueuedCount);

        player.Fails = static _ => false;
        await sync.Flush();
        // The integer record appears twice, as failed attempt and as retry, while the string
        // appears once because its batch left the queue on success.
        Assert.Equal(["String{shown/game-events=duel}", "Int{shown/rating=7}", "Int{shown/rating=7}", "Bool{shown/play-again=true}"], player.Sent);
        Assert.Equal(0, sync.QueuedCount);
    }

    [Fact]
    public async Task A_value_queued_while_its_batch_is_in_flight_is_sent_by_the_next_flush()
    {
        var player = new ScriptedPlayer { Holds = static c => c is ApplyIntAttributeCommand };
        using var sync = new PlayerAttributesSyncService(player, new ScriptedWallet());
        sync.AddAttribute("shown/rating", 5);
        sync.AddAttribute("shown/exp", 1);
        // Not awaited on purpose: the integer record stays pending until Release, which leaves
        // room to queue more values.
        var flush = sync.Flush();
        Assert.False(flush.IsCompleted);

        // The same path as a value in flight: when the record with 5 completes, it must not take
        // this 6 out of the queue.
        sync.AddAttribute("shown/rating", 6);
        sync.AddAttribute("shown/level", 2);
        player.Release();
        await flush;
        // Left are rating = 6 and level = 2; exp = 1 went out with the first record and was not
        // queued again.
        Assert.Equal(2, sync.QueuedCount);

        player.Holds = static _ => false;
        await sync.Flush();
        Assert.Equal(["Int{shown/exp=1,shown/rating=5}", "Int{shown/level=2,shown/rating=6}"], player.Sent);
    }

    [Fact]
    public async Task Flushes_asked_while_one_is_in_flight_send_once_after_it_what_is_queued_and_differs_then()
    {
        var held = 0;
        // The && lets only integer commands raise the counter, so the first one is held and every
        // later one passes.
        var player = new ScriptedPlayer { Holds = c => c is ApplyIntAttributeCommand && held++ == 0 };
        var wallet = new ScriptedWallet();
        wallet.Amounts["hard"] = 3;
        using var sync = new PlayerAttributesSyncService(player, wallet);
        sync.AddAttribute("shown/rating", 5);
        var flush = sync.Flush();
        Assert.False(flush.IsCompleted);

        // A value queued, a shown amount changed (which flushes) and two more asks, all while the record is in flight.
        sync.AddAttribute("shown/rating", 6);
        wallet.View("hard", 10);
        Task[] asked = [sync.Flush(), sync.Flush()];
        // Three flushes have been asked for by now, one by the view and two directly, yet no
        // second record may start before the first completes.
        Assert.Equal(["Int{shown/rating=5}"], player.Sent);

        player.Release();
        await flush;
        await Task.WhenAll(asked);
        // The three asks end in one record, built after the release from the values of that
        // moment: hard viewed at 10 and rating at 6.
        Assert.Equal(["Int{shown/rating=5}", "Int{shown/currency/hard=10,shown/rating=6}"], player.Sent);
        Assert.Equal(0, sync.QueuedCount);
    }

    [Fact]
    public async Task A_queued_array_is_a_copy_of_the_callers()
    {
        var player = new ScriptedPlayer();
        using var sync = new PlayerAttributesSyncService(player, new ScriptedWallet());
        int[] chests = [1, 2];
        sync.AddAttribute("shown/temp-chests", chests);
        // Changed after queuing but before the flush; were the caller's array kept by reference,
        // 99 would be sent.
        chests[0] = 99;
        await sync.Flush();
        Assert.Equal(["IntArray{shown/temp-chests=[1 2]}"], player.Sent);
    }

    [Fact]
    public void A_viewed_amount_change_flushes_until_the_sync_is_disposed()
    {
        var player = new ScriptedPlayer();
        var wallet = new ScriptedWallet();
        wallet.Amounts["hard"] = 3;
        // Declared without using, because the disposal is itself a step of the test.
        var sync = new PlayerAttributesSyncService(player, wallet);

        wallet.View("hard", 10);
        // Asserted with no await: nothing is held here, so the flush started by the view has sent
        // its record by the time View returns.
        Assert.Equal(["Int{shown/currency/hard=10}"], player.Sent);

        sync.Dispose();
        Assert.Null(wallet.Subscriber);
    }
}
