/*
 * Turns the text of the module table into typed rows plus a list of faults. Parse walks the lines
 * once: the first meaningful line must be the header, each later one goes through ParseRow for its
 * cells, and Parse then checks the row against its predecessor. Faults are collected instead of
 * thrown, so one pass can report several, and a result can hold both rows and errors.
 * ModuleGenerator therefore tests Errors before it uses Rows, and GeneratedValueRows then picks
 * the value types that need a generated formatter.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;

namespace Vantor.Generators;

/// <summary>How a channel's values are formatted.</summary>
public enum FormatterKind
{
    Generated,
    Mask,
    Grade,
    Library,
}

/// <summary>What a channel carries: a component, or one of a buffer's two channels.</summary>
public enum ChannelCarries
{
    Component,
    BufferCounts,
    BufferItems,
}

/// <summary>One channel of the module table, as written in the checked-in text file.</summary>
public sealed record ModuleRow(
    int Line,
    int Channel,
    string Layer,
    int Archetype,
    string ArchetypeName,
    string ValueType,
    ChannelCarries Carries,
    FormatterKind Formatter,
    bool Compared);

/// <summary>A fault of the table text, at a 1-based line.</summary>
public sealed record TableError(int Line, string Message);

/// <summary>
/// The module table: channels in order, each with its layer, archetype, value type and formatting. Lines starting with
/// '#' and blank lines are comments; the first other line names the columns.
/// </summary>
public sealed class ModuleTable
{
    public const string FileName = "battle-modules.csv";

    /// <summary>
    /// Order matters here: ParseRow reads cells by fixed index, so a column moved or added in this
    /// list needs the same change there.
    /// </summary>
    public static readonly ImmutableArray<string> Columns = ImmutableArray.Create(
        "channel", "layer", "archetype", "archetype_name", "value_type", "buffer", "formatter", "comparer");

    /// <summary>
    /// The layer cell must equal one of these exactly, case included.
    /// </summary>
    private static readonly string[] Layers = { "base", "prediction", "bag-battle" };

    private ModuleTable(ImmutableArray<ModuleRow> rows, ImmutableArray<TableError> errors)
    {
        Rows = rows;
        Errors = errors;
    }

    /// <summary>
    /// In text order. A row with a bad cell is missing, but one that only breaks the channel or
    /// buffer order is still here, with its fault in Errors.
    /// </summary>
    public ImmutableArray<ModuleRow> Rows { get; }

    public ImmutableArray<TableError> Errors { get; }

    /// <summary>Reads the whole text; rows with faults are left out and reported.</summary>
    public static ModuleTable Parse(string text)
    {
        var rows = ImmutableArray.CreateBuilder<ModuleRow>();
        var errors = ImmutableArray.CreateBuilder<TableError>();
        // A lone carriage return does not split a line. Blank and comment lines stay in the array,
        // so the index plus one is the line number in the text.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var headerSeen = false;
        // The first row has to be channel 0.
        var expectedChannel = 0;
        // The last row that parsed, not the last line read; lines skipped in between do not reset
        // it.
        ModuleRow? previous = null;

        for (var i = 0; i < lines.Length; i++)
        {
            var lineNumber = i + 1;
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            // There is no quoting, so a comma always ends a cell.
            var cells = line.Split(',');
            for (var c = 0; c < cells.Length; c++)
            {
                cells[c] = cells[c].Trim();
            }

            if (!headerSeen)
            {
                headerSeen = true;
                if (!SameColumns(cells))
                {
                    errors.Add(new TableError(lineNumber, "The header must name the columns " + string.Join(",", Columns)));
                    // Without the right columns no cell can be interpreted, so parsing ends here
                    // with one error and no rows.
                    return new ModuleTable(rows.ToImmutable(), errors.ToImmutable());
                }

                continue;
            }

            if (cells.Length != Columns.Length)
            {
                errors.Add(new TableError(lineNumber, $"A row has {Columns.Length} cells, this one {cells.Length}"));
                // The expected channel does not advance for a skipped row, so the next good row
                // reports a gap too. With channel 1 malformed between 0 and 2, channel 2 is also
                // reported as standing where 1 belongs.
                continue;
            }

            var row = ParseRow(lineNumber, cells, errors);
            if (row is null)
            {
                continue;
            }

            if (row.Channel != expectedChannel)
            {
                errors.Add(new TableError(lineNumber, $"Channel {row.Channel} stands where channel {expectedChannel} belongs"));
            }

            // Counting resumes from the number found, so one jump gives one error: 0, 1, 5, 6
            // reports only 5.
            expectedChannel = row.Channel + 1;
            // An items row is valid only directly after a counts row with the same value type and
            // archetype.
            if (row.Carries == ChannelCarries.BufferItems
                && (previous is null || previous.Carries != ChannelCarries.BufferCounts || previous.ValueType != row.ValueType
                    || previous.Archetype != row.Archetype))
            {
                errors.Add(new TableError(lineNumber, $"The items channel {row.Channel} must follow the counts channel of the same buffer"));
            }

            // The opposite direction: any row but an items row after a counts row is a fault,
            // including a second counts row. It is reported at the later row's line.
            if (previous is { Carries: ChannelCarries.BufferCounts } && row.Carries != ChannelCarries.BufferItems)
            {
                errors.Add(new TableError(lineNumber, $"The counts channel {previous.Channel} must be followed by its items channel"));
            }

            rows.Add(row);
            previous = row;
        }

        if (!headerSeen)
        {
            errors.Add(new TableError(1, "The table has no header"));
        }
        else if (previous is { Carries: ChannelCarries.BufferCounts })
        {
            // A counts row at the end has no successor to trigger the check in the loop, so it is
            // caught here and reported at its own line.
            errors.Add(new TableError(previous.Line, $"The counts channel {previous.Channel} must be followed by its items channel"));
        }

        return new ModuleTable(rows.ToImmutable(), errors.ToImmutable());
    }

    private static bool SameColumns(string[] cells)
    {
        if (cells.Length != Columns.Length)
        {
            return false;
        }

        for (var i = 0; i < cells.Length; i++)
        {
            if (cells[i] != Columns[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Checks all cells before deciding, so one row can report several faults. Returns null when
    /// any was added.
    /// </summary>
    private static ModuleRow? ParseRow(int line, string[] cells, ImmutableArray<TableError>.Builder errors)
    {
        // Comparing the count at the end with this one tells whether this row added a fault,
        // whatever earlier rows reported.
        var before = errors.Count;
        var channel = Number(cells[0], "channel");
        var layer = cells[1];
        if (Array.IndexOf(Layers, layer) < 0)
        {
            errors.Add(new TableError(line, $"Unknown layer '{layer}'"));
        }

        var archetype = Number(cells[2], "archetype");
        var archetypeName = cells[3];
        // The name must be a single identifier, so the dots that IsDottedName accepts are refused
        // separately.
        if (!IsDottedName(archetypeName) || archetypeName.Contains("."))
        {
            errors.Add(new TableError(line, $"'{archetypeName}' is no archetype name"));
        }

        var valueType = cells[4];
        if (!IsDottedName(valueType))
        {
            errors.Add(new TableError(line, $"'{valueType}' names no component"));
        }

        var carries = cells[5] switch
        {
            "-" => ChannelCarries.Component,
            "counts" => ChannelCarries.BufferCounts,
            "items" => ChannelCarries.BufferItems,
            _ => Fault<ChannelCarries>($"Unknown buffer mark '{cells[5]}' (-, counts or items)"),
        };
        var formatter = cells[6] switch
        {
            "generated" => FormatterKind.Generated,
            "mask" => FormatterKind.Mask,
            "grade" => FormatterKind.Grade,
            "library" => FormatterKind.Library,
            _ => Fault<FormatterKind>($"Unknown formatter kind '{cells[6]}'"),
        };
        var compared = cells[7] switch
        {
            "yes" => true,
            "no" => false,
            _ => Fault<bool>($"The comparer mark is yes or no, not '{cells[7]}'"),
        };
        return errors.Count == before
            ? new ModuleRow(line, channel, layer, archetype, archetypeName, valueType, carries, formatter, compared)
            : null;

        int Number(string cell, string what)
        {
            // NumberStyles.None accepts digits only, so "-1", "+1" and an empty cell fail. 70000
            // parses as an int but fails the upper bound.
            if (int.TryParse(cell, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value <= ushort.MaxValue)
            {
                return value;
            }

            errors.Add(new TableError(line, $"The {what} must be a number from 0 to 65535, not '{cell}'"));
            // A filler that never reaches a row, because the error just added makes ParseRow
            // return null.
            return 0;
        }

        // Generic so that a switch arm can report a fault and still yield a value of the arm's
        // type. That value is dropped with the row.
        T Fault<T>(string message)
        {
            errors.Add(new TableError(line, message));
            return default!;
        }
    }

    /// <summary>
    /// True when each part between dots starts with a letter or underscore and goes on with
    /// letters, digits or underscores. "A.B_1" passes; "A..B", "1A" and "Outer+Inner" do not.
    /// </summary>
    private static bool IsDottedName(string text)
    {
        if (text.Length == 0)
        {
            return false;
        }

        foreach (var part in text.Split('.'))
        {
            if (part.Length == 0 || !(char.IsLetter(part[0]) || part[0] == '_'))
            {
                return false;
            }

            foreach (var c in part)
            {
                if (!(char.IsLetterOrDigit(c) || c == '_'))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The distinct value types that get a generated formatter, in channel order.</summary>
    public IEnumerable<ModuleRow> GeneratedValueRows()
    {
        // A buffer's counts and items rows share a value type, so without this set the type would
        // come up twice. The first row that asks for a generated formatter wins.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in Rows)
        {
            if (row.Formatter == FormatterKind.Generated && seen.Add(row.ValueType))
            {
                yield return row;
            }
        }
    }
}
