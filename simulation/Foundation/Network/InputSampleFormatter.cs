using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corvane.BitStream;
using Lattix.Network;
using NativeMemory.Collections;
using Vantor.Foundation.Analytics;
using Vantor.Foundation.Satchel;

namespace Vantor.Foundation;

/// <summary>
/// Input samples in columns: action counts, the actions they really hold, buttons, then the two flags as single bits.
/// The bag command and the unused tail of each action buffer stay home.
/// </summary>
public readonly unsafe struct InputSampleFormatter : IFormatter<InputSample>
{
    public const string MalformedPrefix = "Malformed input body: ";

    // After the counts: 28 bytes per action, one buttons byte and two flag bits per sample.
    private const long BitsPerAction = InputAction.Size * 8L;
    private const long BitsPerSampleTail = 8 + 2;

    private readonly IInputSizeAnalytics? inputSizeAnalytics;

    public InputSampleFormatter(IInputSizeAnalytics? inputSizeAnalytics) => this.inputSizeAnalytics = inputSizeAnalytics;

    public int GetProtocolHash() => 1;

    public void Write(Slice<InputSample> values, BitWriter writer, Arena arena)
    {
        using var scope = arena.EnterScope();
        var n = values.Length;
        var counts = arena.Take<int>(n);
        var buttons = arena.Take<ButtonsInput>(n);
        var playAgain = arena.Take<bool>(n);
        var ready = arena.Take<bool>(n);
        var total = 0;
        for (var i = 0; i < n; i++)
        {
            var sample = values.Buffer + i;
            var count = sample->ActionsCount;
            if ((uint)count > InputAction.MaxPerSample)
            {
                ThrowBadLocalCount(i, count);
            }

            counts[i] = count;
            buttons[i] = sample->Buttons;
            playAgain[i] = sample->PlayAgainAccepted;
            ready[i] = sample->PlayerReady;
            total += count;
        }

        var actions = arena.Take<InputAction>(total);
        var next = 0;
        for (var i = 0; i < n; i++)
        {
            var held = Actions(values.Buffer + i);
            for (var a = 0; a < counts[i]; a++)
            {
                actions[next++] = held[a];
            }
        }

        FormattingExtensions.Write(writer, counts);
        FormattingExtensions.Write(writer, actions);
        FormattingExtensions.Write(writer, buttons);
        FormattingExtensions.Write(writer, playAgain);
        FormattingExtensions.Write(writer, ready);
        inputSizeAnalytics?.TrackInputSize(writer.WrittenByteCount);
    }

    /// <summary>
    /// Fills the samples' counts, actions, buttons and flags; everything else of each sample stays as it was. Counts
    /// outside 0 to 4, or actions the message cannot hold, refuse the batch before any memory is taken for actions
    /// and before any sample changes.
    /// </summary>
    public void Read(Slice<InputSample> values, BitReader reader, Arena arena)
    {
        using var scope = arena.EnterScope();
        var n = values.Length;
        var counts = arena.Take<int>(n);
        FormattingExtensions.Read(reader, counts);
        var total = 0L;
        for (var i = 0; i < n; i++)
        {
            var count = counts[i];
            if ((uint)count > InputAction.MaxPerSample)
            {
                ThrowMalformed($"sample {i} holds {count} actions, at most {InputAction.MaxPerSample}");
            }

            total += count;
        }

        var needed = (total * BitsPerAction) + (n * BitsPerSampleTail);
        if (reader.RemainingBits < needed)
        {
            ThrowMalformed($"{total} actions of {n} samples need {needed} bits, {reader.RemainingBits} left");
        }

        var actions = arena.Take<InputAction>((int)total);
        var buttons = arena.Take<ButtonsInput>(n);
        var playAgain = arena.Take<bool>(n);
        var ready = arena.Take<bool>(n);
        FormattingExtensions.Read(reader, actions);
        FormattingExtensions.Read(reader, buttons);
        FormattingExtensions.Read(reader, playAgain);
        FormattingExtensions.Read(reader, ready);

        var next = 0;
        for (var i = 0; i < n; i++)
        {
            var sample = values.Buffer + i;
            sample->Buttons = buttons[i];
            sample->PlayAgainAccepted = playAgain[i];
            sample->PlayerReady = ready[i];
            sample->ActionsCount = counts[i];
            var held = Actions(sample);
            for (var a = 0; a < counts[i]; a++)
            {
                held[a] = actions[next++];
            }
        }
    }

    private static Span<InputAction> Actions(InputSample* sample) => MemoryMarshal.Cast<byte, InputAction>(sample->ActionsBytes);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowMalformed(string detail) => throw new InvalidDataException(MalformedPrefix + detail);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowBadLocalCount(int index, int count) =>
        throw new InvalidOperationException($"Input sample {index} holds {count} actions, at most {InputAction.MaxPerSample}");
}
