using Ecs.Tests.Support;
using Lattix;
using Lattix.Algorithms;

namespace Ecs.Tests.Algorithms;

/// <summary>The one walk under its three rules: which entities find which keys, and where the walk stops.</summary>
public sealed class SortedWalkTests : LeakCheckedTest
{
    public enum Rule
    {
        Unique,
        Repeated,
        StopAtMissing,
    }

    public static TheoryData<Rule, uint[], uint[], int, string, int> Walks => new()
    {
        // rule, entities, keys, start, matches as "entity:key" (positions), entities passed
        { Rule.Unique, [2, 4, 6], [1, 2, 3, 4, 5, 6], 0, "0:1 1:3 2:5", 3 },
        { Rule.Repeated, [2, 4, 6], [1, 2, 3, 4, 5, 6], 0, "0:1 1:3 2:5", 3 },
        { Rule.StopAtMissing, [2, 4, 6], [1, 2, 3, 4, 5, 6], 0, "0:1 1:3 2:5", 3 },

        // A repeated entity finds its key once, or every time.
        { Rule.Unique, [4, 4, 6], [4, 6], 0, "0:0 2:1", 3 },
        { Rule.Repeated, [4, 4, 6], [4, 6], 0, "0:0 1:0 2:1", 3 },

        // An entity without a key: passed over, or the end of all matching.
        { Rule.Unique, [3, 5, 7], [1, 5, 7], 0, "1:1 2:2", 3 },
        { Rule.Repeated, [3, 5, 7], [1, 5, 7], 0, "1:1 2:2", 3 },
        { Rule.StopAtMissing, [3, 5, 7], [1, 5, 7], 0, "", 0 },

        // Past the last key the walk ends; the position tells the caller where its tail begins.
        { Rule.Unique, [5, 8, 9], [5, 6], 0, "0:0", 1 },
        { Rule.Repeated, [5, 8, 9], [5, 6], 0, "0:0", 1 },
        { Rule.Unique, [5], [], 0, "", 0 },
        { Rule.Unique, [], [5], 0, "", 0 },

        // The walk starts at the given key; ids compare unsigned.
        { Rule.Unique, [0x100, 0x80000000], [0x100, 0x7FFFFF00, 0x80000000], 1, "1:2", 2 },
        { Rule.Repeated, [0x7FFFFF00, 0xFFFFFF00], [0x7FFFFF00, 0x80000000, 0xFFFFFF00], 0, "0:0 1:2", 2 },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Walk_matches_and_stops_by_its_rule(Rule rule, uint[] entities, uint[] keys, int start, string matches, int passed)
    {
        using var e = new NativeList<Entity>(Keys.Entities(entities));
        using var k = new NativeList<Entity>(Keys.Entities(keys));
        var step = new Recorder([]);

        var end = rule switch
        {
            Rule.Unique => SortedWalk.Run<UniqueKeys, Recorder>(e.Slice, k.Slice, start, ref step),
            Rule.Repeated => SortedWalk.Run<RepeatedKeys, Recorder>(e.Slice, k.Slice, start, ref step),
            _ => SortedWalk.Run<StopAtMissing, Recorder>(e.Slice, k.Slice, start, ref step),
        };

        Assert.Equal(matches, string.Join(' ', step.Matches));
        Assert.Equal(passed, end);
        Assert.Equal(step.Matches.Count, step.MatchCount);
    }

    private struct Recorder(List<string> matches) : IWalkStep
    {
        public readonly List<string> Matches = matches;

        // Kept in the struct, so the walk's copy of the step must be handed back for this to count.
        public int MatchCount;

        public void Visit(int entity, int key, int match)
        {
            if (match == 1)
            {
                Matches.Add($"{entity}:{key}");
            }

            MatchCount += match;
        }
    }
}
