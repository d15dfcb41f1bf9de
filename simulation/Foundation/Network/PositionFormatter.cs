/*
 * Moves positions to and from a bit stream through a scratch array of quantized vectors taken from
 * the arena. Write converts the whole batch before it emits anything; Read decodes the whole batch
 * and then rebuilds the positions.
 */
using Corvane.BitStream;
using Lattix.Network;
using NativeMemory.Collections;

namespace Vantor.Foundation;

/// <summary>Positions as three signed 16-bit steps of 0.01, truncated toward zero; coordinates past the range wrap.</summary>
public readonly unsafe struct PositionFormatter : IFormatter<Position>
{
    public int GetProtocolHash() => 0;

    public void Write(Slice<Position> values, BitWriter writer, Arena arena)
    {
        using var scope = arena.EnterScope();
        var steps = arena.Take<QuantizedVector3>(values.Length);
        for (var i = 0; i < values.Length; i++)
        {
            steps[i] = values.Buffer[i].Value;
        }

        FormattingExtensions.Write(writer, steps);
    }

    public void Read(Slice<Position> values, BitReader reader, Arena arena)
    {
        using var scope = arena.EnterScope();
        // The caller's slice sets how many elements are read, so it must already have the right
        // length.
        var steps = arena.Take<QuantizedVector3>(values.Length);
        FormattingExtensions.Read(reader, steps);
        for (var i = 0; i < values.Length; i++)
        {
            values.Buffer[i] = new Position(steps[i].Value);
        }
    }
}
