/*
 * Checks the result type that carries either a value or a list of errors, together with the
 * helpers that combine results or gather their errors. Err builds sample errors, and implicit
 * conversions from a list or a plain value build most of the results. Callbacks throw or count
 * their calls, because they may run only when the inputs succeeded. An uninitialised result has to
 * act as a failure through every operation tried on it.
 */
using Veltrix.Common;
using Veltrix.Common.Validation;

namespace Common.Tests.Veltrix.Validation;

public class ValidatedTests
{
    /// <summary>
    /// The default text equals that of an error built without a location, which the equality test
    /// relies on.
    /// </summary>
    private static ValidationError Err(string prop, string location = "(none)") =>
        new(prop, "is wrong", new CustomErrorLocation(location));

    [Theory]
    [InlineData(null, "m", "propertyName")]
    [InlineData(" \t", "m", "propertyName")]
    [InlineData("p", "", "errorMessage")]
    public void Error_RefusesBlankTexts(string? prop, string? message, string param)
    {
        // Assert.Throws matches the exact type, so a null name must also raise ArgumentException
        // itself, not ArgumentNullException.
        var error = Assert.Throws<ArgumentException>(() => new ValidationError(prop!, message!));
        Assert.Equal(param, error.ParamName);
        // Only the start is compared, because ArgumentException appends the parameter name to its
        // message.
        Assert.StartsWith("Argument can't be null or empty string.", error.Message);
    }

    [Fact]
    public void Errors_CompareByLocationText()
    {
        Assert.Equal(new ValidationError("p", "is wrong"), Err("p"));
        Assert.Equal(new ValidationError("p", "is wrong").GetHashCode(), Err("p").GetHashCode());
        Assert.NotEqual(Err("p", "id=1"), Err("p", "id=2"));
        // Equal errors collapse and keep first-seen order: three with id=1 and one with id=2 leave
        // two.
        var result = Validated<int>.Fail([Err("p", "id=1"), Err("p", "id=1"), Err("p", "id=1"), Err("p", "id=2")]);
        Assert.Equal(["id=1", "id=2"], result.Errors.Select(e => e.Location.ToString()));
    }

    [Fact]
    public void Fail_NeedsAtLeastOneError()
    {
        const string message = "Failed validation result should contains at least 1 error.";
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => Validated<int>.Fail([])).Message);
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() =>
        {
            // The implicit conversion from a list enforces the same rule, so the throw comes
            // before anything is assigned.
            Validated<int> unused = new List<ValidationError>();
        }).Message);
    }

    [Fact]
    public void Value_OfFailureThrowsWithErrors()
    {
        Validated<string> failed = new List<ValidationError> { Err("a"), Err("b") };
        var error = Assert.Throws<ValidationException>(() => failed.Value);
        Assert.Equal("Can't get success validation result, because validation is failed.", error.Message);
        Assert.Equal(2, error.Errors.Count);
        var nl = Environment.NewLine;
        // The text is the message, then one line per error, with a line break after the last one
        // too.
        Assert.Equal(
            $"{error.Message}{nl}- is wrong (prop=a,location=(none)){nl}- is wrong (prop=b,location=(none)){nl}",
            error.ToString());
        Validated<string> ok = "v";
        Assert.Equal("v", ok.Value);
        Assert.Empty(ok.Errors);
    }

    [Fact]
    public void From_CollectsBothInOrder()
    {
        var calls = 0;
        Validated<int> a = new List<ValidationError> { Err("a"), Err("shared") };
        Validated<int> b = new List<ValidationError> { Err("shared"), Err("b") };
        var both = Validated.From(a, b, (x, y) => ++calls);
        // The error present in both inputs appears once, at its first position.
        Assert.Equal(["a", "shared", "b"], both.Errors.Select(e => e.PropertyName));
        Assert.Equal(["b"], Validated.From(Validated.Success(1), Validated<int>.Fail([Err("b")]), (x, y) => ++calls)
            .Errors.Select(e => e.PropertyName));
        Assert.Equal(0, calls);
        // calls++ yields 0 before incrementing, so the sum is 1 + 2 + 0 = 3 and the counter ends
        // at 1.
        Assert.Equal(3, Validated.From(Validated.Success(1), Validated.Success(2), (x, y) => x + y + calls++).Value);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void MapAndFlatMap_SkipFailures()
    {
        Validated<int> failed = new List<ValidationError> { Err("a") };
        Assert.True(failed.Map<int, int>(_ => throw new InvalidOperationException()).IsFail);
        Assert.True(failed.FlatMap<int, int>(_ => throw new InvalidOperationException()).IsFail);
        Assert.Equal(4, Validated.Success(2).Map(x => x * 2).Value);
        Assert.True(Validated.Success(2).FlatMap(_ => Validated.Fail<int>("p", "m", UnknownErrorLocation.Instance)).IsFail);
    }

    [Fact]
    public void Builder_CreatesTheListOnlyOnError()
    {
        List<ValidationError>? errors = null;
        // Successes must leave the list null, so a caller can take null to mean that no error
        // occurred.
        Assert.Equal(3, Validated.Success(3).StripErrorsTo(ref errors));
        Validated.Success(3).DropErrorsTo(ref errors);
        Assert.Null(errors);

        Validated<Option<int>> failedOption = new List<ValidationError> { Err("o") };
        // On failure StripErrorsTo returns the default of the value type: an empty option here,
        // null for a string below.
        Assert.True(failedOption.StripErrorsTo(ref errors).IsEmpty);
        Validated<string> failedText = new List<ValidationError> { Err("t") };
        Assert.Null(failedText.StripErrorsTo(ref errors));
        var dropped = failedText.DropErrorsTo(ref errors);
        Assert.Equal(failedText.Errors, dropped.Errors);
        ValidationErrorBuilder.AddError(ref errors, "x", "m", UnknownErrorLocation.Instance);
        // "t" appears twice because stripping and dropping each append it; this list is not
        // deduplicated, unlike the one given to Fail.
        Assert.Equal(["o", "t", "t", "x"], errors!.Select(e => e.PropertyName));
    }

    [Fact]
    public void Default_IsAFailureNotAValue()
    {
        Validated<int> uninitialised = default;
        Assert.True(uninitialised.IsFail);
        var only = Assert.Single(uninitialised.Errors);
        Assert.Equal("Validated value is not initialized", only.ErrorMessage);
        Assert.Single(Assert.Throws<ValidationException>(() => uninitialised.Value).Errors);
        Assert.Equal(uninitialised.Errors, uninitialised.Map(x => x + 1).Errors);
        Assert.Equal(uninitialised.Errors, uninitialised.FlatMap(Validated.Success).Errors);
        Assert.Equal(uninitialised.Errors, Validated.From(uninitialised, Validated.Success(1), (x, y) => x).Errors);
        List<ValidationError>? errors = null;
        // The returned 0 looks like a real value; only the filled list tells the caller that it
        // came from a failure.
        Assert.Equal(0, uninitialised.StripErrorsTo(ref errors));
        Assert.Single(errors!);
    }
}
