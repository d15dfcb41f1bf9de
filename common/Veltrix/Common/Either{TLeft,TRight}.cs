/*
 * Carries one of two alternatives together with a state that says which side is filled. The
 * factories and implicit conversions reject null and then call a private constructor that sets the
 * state, so bottom arises only from a default value. Readers check IsRight or IsLeft before taking
 * RightValue or LeftValue, which throw on the wrong side and on bottom.
 */
namespace Veltrix.Common;

/// <summary>Holds a left value, a right value, or neither (the default, "bottom").</summary>
public readonly struct Either<TLeft, TRight>
{
    private readonly TRight _right;
    private readonly TLeft _left;
    private readonly EitherStatus _state;

    private Either(TRight right)
    {
        _right = right;
        // The unused side gets a placeholder; LeftValue checks the state first, so it throws
        // instead of returning this default.
        _left = default!;
        _state = EitherStatus.IsRight;
    }

    private Either(TLeft left)
    {
        _right = default!;
        _left = left;
        _state = EitherStatus.IsLeft;
    }

    public static Either<TLeft, TRight> Right(TRight value) => new(NotNull(value, "right"));

    public static Either<TLeft, TRight> Left(TLeft value) => new(NotNull(value, "left"));

    public static implicit operator Either<TLeft, TRight>(TRight value) => new(NotNull(value, nameof(value)));

    public static implicit operator Either<TLeft, TRight>(TLeft value) => new(NotNull(value, nameof(value)));

    public bool IsRight => _state == EitherStatus.IsRight;

    public bool IsLeft => _state == EitherStatus.IsLeft;

    public bool IsBottom => _state == EitherStatus.IsBottom;

    public TRight RightValue => IsRight ? _right : throw new InvalidOperationException("Either is not right.");

    public TLeft LeftValue => IsLeft ? _left : throw new InvalidOperationException("Either is not left.");

    public override string ToString() => _state switch
    {
        EitherStatus.IsBottom => "Bottom",
        EitherStatus.IsRight => string.Format("Right({0})", _right),
        _ => string.Format("Left({0})", _left),
    };

    private static TValue NotNull<TValue>(TValue value, string paramName) =>
        value is null ? throw new ArgumentException("Value is null.", paramName) : value;
}
