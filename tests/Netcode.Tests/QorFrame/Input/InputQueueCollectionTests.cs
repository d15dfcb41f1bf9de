/*
 * Checks how the collection finds a controller's input queue and reads it at CurrentTick. Queues
 * are stored by controller id, except that the local controller's id leads to the queue under
 * zero. The requested sample type must match the queue's own, otherwise the read fails like a
 * missing queue.
 */
using QorFrame.Input;

namespace Netcode.Tests.QorFrame.Input;

public class InputQueueCollectionTests
{
    private readonly record struct Sample(int A, long B);

    [Fact]
    public void Local_controller_reads_the_queue_stored_under_zero()
    {
        var local = new LocalPlayerInputQueue<Sample>(0, 64);
        local.AddLocalInput(new Sample(1, 2));
        local.CompressInputBuffer(5, 0);
        // No queue is stored under 0x0301 itself, so the read succeeds only if the local id is
        // mapped to 0.
        var inputs = new InputQueueCollection { CurrentTick = 5, LocalController = 0x0301 };
        inputs.SetPersonalQueue(0, local);

        Assert.True(inputs.GetInput<Sample>(0x0301, out var sample));
        Assert.Equal(new Sample(1, 2), sample);
    }

    [Fact]
    public void Missing_or_foreign_queues_give_false_and_an_all_zero_sample()
    {
        var inputs = new InputQueueCollection { CurrentTick = 1 };
        var other = new PlayerInputQueue<int>(24);
        other.PlaceReceivedInput(1, 9, 0);
        inputs.SetPersonalQueue(7, other);

        Assert.False(inputs.GetInput<Sample>(3, out var missing));
        Assert.Equal(default, missing);
        // A queue exists under 7 but holds int, so asking for Sample must give false rather than
        // throw; the int read below shows the queue is intact.
        Assert.False(inputs.GetInput<Sample>(7, out var wrongType));
        Assert.Equal(default, wrongType);
        Assert.True(inputs.GetInput<int>(7, out var right));
        Assert.Equal(9, right);
    }

    [Fact]
    public void Update_reaches_the_queue_and_removal_forgets_it()
    {
        var queue = new PlayerInputQueue<int>(24);
        queue.PlaceReceivedInput(4, 1, 0);
        var inputs = new InputQueueCollection { CurrentTick = 4 };
        inputs.SetPersonalQueue(9, queue);

        var replacement = 44;
        Assert.True(inputs.UpdateInput(9, ref replacement));
        Assert.True(inputs.GetInput<int>(9, out var value));
        Assert.Equal(44, value);

        inputs.RemovePersonalQueue(9);
        // Removing an id that is already gone does nothing.
        inputs.RemovePersonalQueue(9);
        Assert.False(inputs.GetInput<int>(9, out _));
    }
}
