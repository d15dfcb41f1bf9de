/*
 * Checks the ids that TypeUtility.GetTypeIndex gives to types: at least 1, stable over repeated
 * calls, distinct for each closed generic type, and consecutive for new types. Ids are drawn on
 * first request from a sequence shared by the whole process, so the test for consecutive ids runs
 * in a collection without parallel tests, and the race test needs types that nobody has requested
 * before.
 */
using System.Reflection;
using Lattix;

#pragma warning disable CA1812 // Types only named as type arguments.

namespace Ecs.Tests.Registry;

[CollectionDefinition(nameof(TypeIdSequence), DisableParallelization = true)]
public sealed class TypeIdSequence
{
}

/// <summary>Runs alone, so that no other test draws ids between two first requests.</summary>
[Collection(nameof(TypeIdSequence))]
public class TypeIdSequenceTests
{
    /// <summary>
    /// Private to this class so that no other test can request its id first; an earlier request
    /// would break the first + 1 check.
    /// </summary>
    private struct First
    {
    }

    private struct Second
    {
    }

    [Fact]
    public void New_types_take_consecutive_ids_in_order_of_first_request()
    {
        var first = TypeUtility.GetTypeIndex<First>();
        var second = TypeUtility.GetTypeIndex<Second>();

        Assert.True(first >= 1);
        Assert.Equal(first + 1, second);
        Assert.Equal(first, TypeUtility.GetTypeIndex<First>());
        Assert.Equal(second, TypeUtility.GetTypeIndex<Second>());
    }
}

public class TypeUtilityTests
{
    private struct A0;
    private struct A1;
    private struct A2;
    private struct A3;
    private struct A4;
    private struct A5;
    private struct A6;
    private struct A7;

    private struct Race<T1, T2>
    {
    }

    /// <summary>
    /// Paired as the two arguments of Race, these eight types give 8 x 8 = 64 closed types, each
    /// good for one first request.
    /// </summary>
    private static readonly Type[] Arguments =
        [typeof(A0), typeof(A1), typeof(A2), typeof(A3), typeof(A4), typeof(A5), typeof(A6), typeof(A7)];

    [Fact]
    public void Closed_generic_types_have_ids_of_their_own()
    {
        var ids = new[]
        {
            TypeUtility.GetTypeIndex<Predicted<Gold>>(),
            TypeUtility.GetTypeIndex<Predicted<Crystals>>(),
            TypeUtility.GetTypeIndex<Gold>(),
            TypeUtility.GetTypeIndex<Predicted<Predicted<Gold>>>(),
        };

        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.All(ids, id => Assert.True(id >= 1));
        Assert.Equal(ids[0], TypeUtility.GetTypeIndex<Predicted<Gold>>());
    }

    [Fact]
    public void Two_threads_making_the_first_request_at_once_get_one_id()
    {
        // Only builds delegates; no id is requested before the threads start.
        var getters = Arguments
            .SelectMany(t1 => Arguments.Select(t2 => typeof(Race<,>).MakeGenericType(t1, t2)))
            .Select(IdGetter)
            .ToArray();
        var results = new int[2, getters.Length];
        using var barrier = new Barrier(2);

        void Run(int thread)
        {
            for (var i = 0; i < getters.Length; i++)
            {
                // Both threads meet here before each type. Without this one could run ahead and
                // make the first requests alone, so there would be no race.
                barrier.SignalAndWait();
                results[thread, i] = getters[i]();
            }
        }

        var other = new Thread(() => Run(1));
        other.Start();
        Run(0);
        other.Join();

        var ids = Enumerable.Range(0, getters.Length).Select(i => results[0, i]).ToArray();
        // Both threads must have seen the same id for each type, and no two types may share one.
        Assert.Equal(ids, Enumerable.Range(0, getters.Length).Select(i => results[1, i]));
        Assert.Equal(getters.Length, ids.Distinct().Count());
        Assert.Equal(ids, getters.Select(get => get()));
    }

    /// <summary>
    /// The type arguments are known only at run time, so the non-public generic method is closed by
    /// reflection. A delegate keeps the call itself short, which helps both threads arrive
    /// together.
    /// </summary>
    private static Func<int> IdGetter(Type type) =>
        typeof(TypeUtility)
            .GetMethod(nameof(TypeUtility.GetTypeIndex), BindingFlags.Static | BindingFlags.NonPublic)!
            .MakeGenericMethod(type)
            .CreateDelegate<Func<int>>();
}
