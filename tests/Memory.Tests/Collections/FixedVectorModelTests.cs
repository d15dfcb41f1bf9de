/*
 * Applies each random operation to a FixedVector and to a List, then compares length, contents,
 * capacity and allocator after every step. The seed fixes the whole sequence, so a failing case
 * can be replayed, and each element type runs through the same operations at a different size.
 */
using System.Numerics;
using Memory.Tests.Support;
using NativeMemory;
using NativeMemory.Collections;

namespace Memory.Tests.Collections;

/// <summary>Random push, pop and resize sequences against a <see cref="List{T}"/> model.</summary>
public class FixedVectorModelTests : LeakCheckedTest
{
    private const int Steps = 2_000;

    public static TheoryData<int> Seeds => [1, 2, 3, 17, 4242];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Push_pop_and_resize_match_the_model(int seed)
    {
        Run<int>(seed, i => i);
        Run<Flags3>(seed, i => new Flags3((byte)i, (byte)(i >> 8), (byte)(i >> 16)));
        Run<Record40>(seed, Record40.Of);
        Run<Input164>(seed, Input164.Of);
    }

    private static void Run<T>(int seed, Func<int, T> make) where T : unmanaged, IEquatable<T>
    {
        var random = new Random(seed);
        var initialCapacity = random.Next(0, 20);
        var vector = new FixedVector<T>(initialCapacity, Allocator.Persistent);
        var model = new List<T>();
        var next = 0;
        for (var step = 0; step < Steps; step++)
        {
            var capacity = vector.Data.Capacity;
            switch (random.Next(5))
            {
                case 0:
                case 1:
                    // Both sides get an equal value because next advances only on the second call.
                    vector.Push(make(next));
                    model.Add(make(next++));
                    break;

                // With no rows to copy, this case falls through to the resize in default.
                case 2 when model.Count > 0:
                {
                    // Often at a full vector, so the pushed value's own slot is freed by the growth.
                    var index = random.Next(2) == 0 ? 0 : random.Next(model.Count);
                    vector.Push(vector[index]);
                    model.Add(model[index]);
                    break;
                }

                case 3:
                {
                    var count = random.Next(model.Count + 1);
                    vector.Pop(count);
                    model.RemoveRange(model.Count - count, count);
                    break;
                }

                default:
                {
                    // The upper bound is exclusive: from 10 rows the new length lies between 4 and
                    // 21.
                    var newLength = random.Next(Math.Max(0, model.Count - 6), model.Count + 12);
                    vector.Resize(newLength);
                    if (newLength < model.Count)
                    {
                        model.RemoveRange(newLength, model.Count - newLength);
                    }

                    // Slots gained by Resize are written before the comparison, so the test relies
                    // on nothing about their initial content.
                    for (var i = model.Count; i < newLength; i++)
                    {
                        vector[i] = make(next);
                        model.Add(make(next++));
                    }

                    break;
                }
            }

            Assert.Equal(model.Count, vector.Length);
            Assert.Equal(model, vector.Slice().ToArray());
            var grown = vector.Data.Capacity;
            // A starting capacity such as 13 may stay until outgrown; after that only powers of
            // two from 4 up are accepted.
            Assert.True(grown == capacity || (grown >= 4 && BitOperations.IsPow2(grown) && grown >= model.Count));
            Assert.Equal(Allocator.Persistent, vector.Allocator);
        }

        vector.Dispose();
    }
}
