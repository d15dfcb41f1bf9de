using MoonSharp.Interpreter;

namespace Vantor.Meta.Model.Catalog;

/// <summary>The utilities catalog scripts may call, as the parameter customMath.</summary>
[MoonSharpUserData]
public sealed class CustomMathContext
{
    /// <summary>
    /// The multiple of <paramref name="factor"/> nearest to <paramref name="value"/>, halves to even
    /// (25 and 10 give 20, 35 and 10 give 40); a factor of 0 gives 0.
    /// </summary>
#pragma warning disable CA1822 // Scripts reach it through the instance they are given.
    public int Round(float value, int factor)
#pragma warning restore CA1822
    {
        if (factor == 0)
            return 0;
        var quotient = value / factor;
        return unchecked((int)Math.Round((double)quotient, MidpointRounding.ToEven) * factor);
    }
}
