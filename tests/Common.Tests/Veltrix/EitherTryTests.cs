/*
 * Pins how the Either and Try value types behave, above all in their default state, which no
 * constructor or factory can prevent. A default Either is neither left nor right, whereas a
 * default Try is a success holding the default value. Reading the side that is not there throws,
 * and a failed Try throws its stored exception when the value is read.
 */
using Veltrix.Common;

namespace Common.Tests.Veltrix;

public class EitherTryTests
{
    [Fact]
    public void Either_DefaultIsBottom()
    {
        Either<string, string> bottom = default;
        Assert.True(bottom.IsBottom);
        Assert.Equal("Bottom", bottom.ToString());
        Assert.Equal("Either is not right.", Assert.Throws<InvalidOperationException>(() => bottom.RightValue).Message);
        Assert.Equal("Either is not left.", Assert.Throws<InvalidOperationException>(() => bottom.LeftValue).Message);
    }

    [Fact]
    public void Either_SidesAndText()
    {
        // Zero is the default of int, so this shows that the side is tracked separately from the
        // value.
        var right = Either<string, int>.Right(0);
        Assert.True(right.IsRight);
        Assert.Equal(0, right.RightValue);
        Assert.Equal("Right(0)", right.ToString());
        Either<string, int> left = "oops";
        Assert.True(left.IsLeft);
        Assert.Equal("Left(oops)", left.ToString());
        Assert.Throws<InvalidOperationException>(() => left.RightValue);
        // None is a legitimate right value and must not be caught by the null check.
        Either<string, Option<int>> optional = Option<int>.None;
        Assert.True(optional.IsRight);
    }

    [Theory]
    [InlineData("right")]
    [InlineData("left")]
    [InlineData("value")]
    public void Either_RefusesNull_NamingTheParameter(string param)
    {
        // Each case delays its call until Assert.Throws runs it. The factories name their own
        // parameter, and the implicit conversion reports value. Assert.Throws wants the exact
        // type, so a derived ArgumentNullException would not pass.
        Action make = param switch
        {
            "right" => () => Either<int, string>.Right(null!),
            "left" => () => Either<string, int>.Left(null!),
            _ => () => { Either<string, int> unused = (string)null!; },
        };
        var error = Assert.Throws<ArgumentException>(make);
        Assert.Equal(param, error.ParamName);
        Assert.StartsWith("Value is null.", error.Message);
    }

    [Fact]
    public void Try_SuccessAndFailure()
    {
        Try<int> fresh = default;
        Assert.True(fresh.IsSuccess);
        Assert.Equal(0, fresh.Value);
        // Asking a success for its error is reported with the library's own exception, which is
        // not marked untracked.
        var error = Assert.Throws<VeltrixException>(() => Try.Success(5).Error);
        Assert.Equal("Can't get value from Success.", error.Message);
        Assert.False(error.Untracked);

        var stored = new FormatException("bad");
        var failed = Try<int>.Fail(stored);
        Assert.True(failed.IsFail);
        Assert.Same(stored, failed.Error);
        // Reading the value throws the very instance that was stored, not a wrapper or a copy, so
        // callers can catch the original type.
        Assert.Same(stored, Assert.Throws<FormatException>(() => failed.Value));
    }

    [Fact]
    public void Try_FailRefusesNoException()
    {
        // Unlike Either, which throws a plain ArgumentException for null, Fail throws
        // ArgumentNullException.
        var error = Assert.Throws<ArgumentNullException>(() => Try<int>.Fail(null!));
        Assert.Equal("error", error.ParamName);
    }
}
