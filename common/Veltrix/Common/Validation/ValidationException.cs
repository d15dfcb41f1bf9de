/*
 * Reports a failed validation as an exception that keeps its own copy of the error list, taken at
 * construction.
 */
using System.Text;

namespace Veltrix.Common.Validation;

public class ValidationException : VeltrixException
{
    public ValidationException(string message, IEnumerable<ValidationError> errors) : base(message, false) =>
        Errors = errors.ToList().AsReadOnly();

    public IReadOnlyCollection<ValidationError> Errors { get; }

    /// <summary>
    /// Replaces the base text, so no stack trace is printed. An error line reads "- Too low
    /// (prop=Level,location=(none))".
    /// </summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        text.AppendLine(Message);
        foreach (var error in Errors)
        {
            text.Append("- ").Append(error.ErrorMessage).Append(" (prop=").Append(error.PropertyName).Append(',')
                .AppendFormat("location={0})", error.Location).AppendLine();
        }

        return text.ToString();
    }
}
