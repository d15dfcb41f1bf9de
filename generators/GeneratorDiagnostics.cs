/*
 * Descriptors for five build errors, VGEN001 to VGEN005, kept in one place so that the ids stay
 * distinct. Whoever reports one must pass its message arguments in placeholder order.
 */
using Microsoft.CodeAnalysis;

namespace Vantor.Generators;

/// <summary>Everything the formatter generator refuses; each is an error.</summary>
public static class GeneratorDiagnostics
{
    private const string Category = "Vantor.Generators";

    /// <summary>
    /// Takes the line number, then the fault text, which is the shape of a TableError.
    /// </summary>
    public static readonly DiagnosticDescriptor TableFault = new(
        "VGEN001", "Module table fault", "Module table line {0}: {1}", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor MissingType = new(
        "VGEN002", "Channel type not declared", "Type '{0}' of channel {1} is not declared", Category, DiagnosticSeverity.Error, true);

    /// <summary>
    /// The third argument completes the sentence "is not ...", so it says what the type was
    /// expected to be.
    /// </summary>
    public static readonly DiagnosticDescriptor NotAComponent = new(
        "VGEN003", "Row names no component", "Type '{0}' of channel {1} is not {2}", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor FieldWithoutFormatter = new(
        "VGEN004", "Field type without a formatter", "Field '{0}' has type '{1}', which has no formatter", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor TwoTables = new(
        "VGEN005", "More than one module table", "More than one '{0}' is given to the compilation", Category, DiagnosticSeverity.Error, true);
}
