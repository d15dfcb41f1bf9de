/*
 * Reads bundle attributes as text lists or durations and reports problems as failed validations
 * that carry the path and location or the underlying errors. The list readers let the domain
 * validator fetch the text and then split it with ParseStringArray.
 */
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain;
using Veltrix.Domain.Model.Bundles;

namespace Vantor.Foundation.Meta.Utils;

/// <summary>Catalog checks of comma-separated text lists and of durations.</summary>
public static class BundleExtensions
{
    /// <summary>The pieces between commas, each trimmed; empty pieces stay.</summary>
    public static string[] ParseStringArray(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // "a, ,b" gives three pieces with an empty one in the middle, so positions match the
        // source text.
        return text.Split(',', StringSplitOptions.TrimEntries);
    }

    public static Validated<string[]> ShouldHasStringArrayAttr(this IReadonlyBundle bundle, BundlePath path, IErrorLocation location)
    {
        var text = Veltrix.Domain.Validate.ShouldHasStringAttr(bundle, path, location);
        return text.IsSuccess ? ParseStringArray(text.Value) : Validated<string[]>.Fail(text.Errors);
    }

    /// <summary>
    /// An absent attribute is a success holding none; only errors of the text check itself make
    /// this fail.
    /// </summary>
    public static Validated<Option<string[]>> ShouldHasStringArrayOptAttr(this IReadonlyBundle bundle, BundlePath path, IErrorLocation location, string? message)
    {
        var text = Veltrix.Domain.Validate.ShouldHasOptStringAttr(bundle, path, location, message);
        if (text.IsFail)
            return Validated<Option<string[]>>.Fail(text.Errors);
        return text.Value.TryGetValue(out var present) ? Option.Some(ParseStringArray(present)) : Option<string[]>.None;
    }

    /// <summary>A duration, or a text that converts to one; the message is not used.</summary>
    public static Validated<TimeSpan> ShouldHasTimeSpanAttr(this IReadonlyBundle bundle, BundlePath path, IErrorLocation location, string? message)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(path);
        // Absence is reported separately from a bad value, so the two cases give different
        // messages.
        if (!bundle.GetOptional(path).TryGetValue(out var value))
            return Validated<TimeSpan>.Fail(path.Value, "Attribute not found", location);
        try
        {
            return value.AsTimeSpanWithConversion();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Validated<TimeSpan>.Fail(path.Value, "Value is not a time span.", location);
        }
    }
}
