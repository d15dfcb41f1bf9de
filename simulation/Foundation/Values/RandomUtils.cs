namespace Vantor.Foundation;

public static class RandomUtils
{
    /// <summary>Fisher-Yates from the end: one draw per position from the last down to the second.</summary>
    public static void Shuffle<T>(IList<T> list, Random random)
    {
        var n = list.Count;
        while (n > 1)
        {
            var i = random.Next(n);
            n--;
            var picked = list[i];
            var last = list[n];
            list[i] = last;
            list[n] = picked;
        }
    }
}
