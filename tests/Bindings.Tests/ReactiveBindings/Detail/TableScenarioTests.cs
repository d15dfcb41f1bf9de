/*
 * Takes one table through a typical life: filled with direct writes, changed under a lock, churned
 * by inserts and removals, then released and cleared. Subscriptions held in one lifetime write
 * each notification to a journal, and a single comparison at the end checks both number and order.
 */
using ReactiveBindings;
using ReactiveBindings.Extensions;

namespace Bindings.Tests.ReactiveBindings.Detail;

public sealed class TableScenarioTests
{
    [Fact]
    public void Screen_is_filled_locked_changed_and_churned_with_every_notification_in_order()
    {
        using var log = new EngineLogCapture();
        var table = TableFixture.Load();
        var journal = new List<string>();
        var lifetime = new DisposableCollection();
        var title = table.GetString("popup/title", true)!;
        var visible = table.GetBoolean("popup/visible", true)!;
        var count = table.GetInteger("count", true)!;
        var items = table.GetMutableCollection("items", true)!;
        lifetime.Retain(count, (int v) => journal.Add($"count={v}"))
            .Retain(title, (string? v) => journal.Add($"title={v}"))
            .Retain(visible, (bool v) => journal.Add($"visible={v}"))
            .Retain(items, () => journal.Add($"items={string.Join(",", items.Enumerate().Select(i => i.GetString("label", true)!.Value))}"))
            .Retain(table.GetEvent("popup/close", true), () => journal.Add("close"));

        // Filled one write at a time: each write notifies at once.
        title.Value = "Shop";
        title.Value = "Offers";
        // The callback fills the new item before Notify runs, so the journal line already shows
        // the label C.
        items.Append(new[] { "C" }, (label, item) => item.GetString("label", true)!.Value = label).Notify();

        // Locked: notified at the unlock in storage order, each once.
        using (table.Lock())
        {
            table.GetEvent("popup/close", true)!.Dispatch();
            title.Value = "Sale";
            count.Value = 4;
            count.Value = 5;
            visible.Value = false;
            items.RemoveAt(0);
            items.Notify();
            // Written while the lock is still held, so this entry has to come before the
            // notifications that the unlock sends.
            journal.Add("unlocking");
        }

        // Churn: items made and freed through warm pools, indexes reused.
        for (var round = 0; round < 3; round++)
        {
            // Each round adds two items at the end and removes the same two. The content remains
            // B,C, yet Notify still produces one entry per round.
            items.Insert(items.Length, 2);
            items.Remove(items.Length - 2, 2);
            items.Notify();
        }

        // Ends the subscriptions before the table is cleared, so the write of 6 is not journalled
        // and no leftover subscriber is logged as a warning.
        lifetime.Release();
        count.Value = 6;
        table.Clear();

        // Writing "Shop" leaves no entry. After the unlock the order is that of storage, not of
        // the writes: close was dispatched first but comes fourth, and count appears once with its
        // last value 5.
        Assert.Equal(
        [
            "title=Offers", "items=A,B,C",
            "unlocking", "visible=False", "count=5", "title=Sale", "close", "items=B,C",
            "items=B,C", "items=B,C", "items=B,C",
        ], journal);
        Assert.Empty(log.Entries);
        Assert.Empty(table.Data);
    }
}
