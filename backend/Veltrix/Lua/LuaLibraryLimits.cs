/*
 * Swaps library functions in an interpreter's globals for wrappers that work out the size or
 * nesting of a call before making it. LuaSandbox.Create calls Install on each new interpreter;
 * Replace joins a library callback to a check, while gsub has a wrapper of its own. A check
 * answers null to let the call go on, or a refusal, which the wrapper trips on the guard and
 * throws. Tripping matters because a refusal swallowed by a library function is then thrown again
 * at the next instruction. Without a guard the refusal is simply thrown.
 */
using MoonSharp.Interpreter;

namespace Veltrix.Lua;

/// <summary>
/// Checked forms of the library functions whose results a script could make unbounded inside one instruction, where
/// the guard cannot see them: each refuses before building anything.
/// </summary>
internal static class LuaLibraryLimits
{
    public static void Install(Script script, LuaGuard? guard)
    {
        var strings = script.Globals.Get("string").Table;
        var tables = script.Globals.Get("table").Table;
        Replace(strings, "rep", guard, CheckRep);
        ReplaceGsub(strings, guard);
        Replace(tables, "concat", guard, CheckConcat);
        Replace(tables, "unpack", guard, static (_, args) => CheckUnpack(args));
        // The global unpack is a separate entry, so replacing the one in the table library does
        // not change it.
        if (script.Globals.Get("unpack").Type == DataType.ClrFunction)
            Replace(script.Globals, "unpack", guard, static (_, args) => CheckUnpack(args));
        // Table is null for a value that is not a table, so an interpreter without this module is
        // left as it is.
        if (script.Globals.Get("json").Table is { } json)
        {
            Replace(json, "parse", guard, static (_, args) => CheckJsonText(args));
            Replace(json, "serialize", guard, static (_, args) => CheckJsonTable(args));
        }

        if (script.Globals.Get("dynamic").Table is { } dynamic)
        {
            Replace(dynamic, "eval", guard, static (_, args) => CheckExpression(args));
            Replace(dynamic, "prepare", guard, static (_, args) => CheckExpression(args));
        }
    }

    /// <summary>A refusal of the library; null when the call may go on.</summary>
    private delegate LuaScriptLimitException? Check(ScriptExecutionContext context, CallbackArguments args);

    private static void Replace(Table library, string name, LuaGuard? guard, Check check)
    {
        // The original callback has to be read before the entry is overwritten, since the wrapper
        // calls it after a passed check. Trip returns the first failure of the run, so the
        // exception thrown may be an earlier one than this refusal.
        var original = library.Get(name).Callback;
        library[name] = DynValue.NewCallback(
            (context, args) => check(context, args) is { } refusal
                ? throw (guard?.Trip(refusal) ?? refusal)
                : original.ClrCallback(context, args),
            name);
    }

    private static LuaScriptLimitException? CheckRep(ScriptExecutionContext context, CallbackArguments args)
    {
        var text = args[0];
        var count = args[1];
        // Wrong types and counts below 1 go on to the library, which handles them itself.
        if (text.Type is not (DataType.String or DataType.Number) || count.Type != DataType.Number || count.Number < 1)
            return null;
        var separator = args[2].Type == DataType.String ? args[2].String.Length : 0;
        // A separator stands between copies, so there is one fewer: "ab" three times with ","
        // gives 2 * 3 + 1 * 2 = 8. The sum is done in double, so a huge count cannot wrap round to
        // a small length.
        var length = (Length(text) * count.Number) + (separator * (count.Number - 1));
        return length > LuaLimits.ResultCharacters ? LuaLimits.ResultTooLong("string.rep", length) : null;
    }

    private static LuaScriptLimitException? CheckGsub(ScriptExecutionContext context, CallbackArguments args)
    {
        var subject = args[0];
        if (subject.Type is not (DataType.String or DataType.Number))
            return null;
        var replacement = args[2];
        double each = replacement.Type switch
        {
            DataType.String or DataType.Number => Length(replacement),
            DataType.Table => LongestValue(replacement.Table),
            _ => 0,
        };
        // A pattern can match the empty string before every character and at the end, hence the +
        // 1 on the subject. For "abc" and a plain two-character replacement the estimate is 4 * 3
        // = 12, and the longest result, "xxaxxbxxcxx", has 11 characters.
        var length = (Length(subject) + 1) * (each + 1);
        return length > LuaLimits.ResultCharacters ? LuaLimits.ResultTooLong("string.gsub", length) : null;
    }

    // A replacement function's answers are not known before the call, so they are counted as they come.
    private static void ReplaceGsub(Table strings, LuaGuard? guard)
    {
        var original = strings.Get("gsub").Callback;
        strings["gsub"] = DynValue.NewCallback(
            (context, args) =>
            {
                if (CheckGsub(context, args) is { } refusal)
                    throw guard?.Trip(refusal) ?? refusal;
                if (args[2].Type is not (DataType.Function or DataType.ClrFunction) || args[0].Type != DataType.String)
                    return original.ClrCallback(context, args);
                var function = args[2];
                // Starts from the whole subject, because unmatched text stays in the result.
                // Matched text is not subtracted, so the total errs on the high side: a subject of
                // 10 characters with three answers of 5 counts as 25. Answers that are neither
                // string nor number add nothing.
                double total = args[0].String.Length;
                var counted = DynValue.NewCallback((inner, matches) =>
                {
                    var answer = inner.Call(function, matches.GetArray());
                    if (answer.Type is DataType.String or DataType.Number)
                        total += Length(answer);
                    if (total > LuaLimits.ResultCharacters)
                    {
                        var tooLong = LuaLimits.ResultTooLong("string.gsub", total);
                        throw guard?.Trip(tooLong) ?? tooLong;
                    }

                    return answer;
                });
                // Only the replacement function is exchanged for the counting one. IsMethodCall is
                // passed on so that a call written as s:gsub(...) still reaches the library as a
                // method call.
                var forwarded = args.GetArray();
                forwarded[2] = counted;
                return original.ClrCallback(context, new CallbackArguments(forwarded, args.IsMethodCall));
            },
            "gsub");
    }

    private static LuaScriptLimitException? CheckConcat(ScriptExecutionContext context, CallbackArguments args)
    {
        if (args[0].Type != DataType.Table)
            return null;
        var table = args[0].Table;
        var separator = args[1].Type is DataType.String or DataType.Number ? Length(args[1]) : 0;
        var first = args[2].Type == DataType.Number ? args[2].Number : 1;
        var last = args[3].Type == DataType.Number ? args[3].Number : table.Length;
        double length = 0;
        // Adds up the exact length: {"ab", "cd"} with "-" gives 2 + (2 + 1) = 5. The loop ends at
        // the first missing element or once the limit is passed, so a script asking for a vast
        // range does not make it run to the end.
        for (var index = first; index <= last; index++)
        {
            var element = table.RawGet(index);
            if (element is null || element.Type is not (DataType.String or DataType.Number))
                return null; // The library reports the bad element itself.
            length += Length(element) + (index > first ? separator : 0);
            if (length > LuaLimits.ResultCharacters)
                return LuaLimits.ResultTooLong("table.concat", length);
        }

        return null;
    }

    // The values are made in one instruction, before the guard could see their memory.
    private static LuaScriptLimitException? CheckUnpack(CallbackArguments args)
    {
        if (args[0].Type != DataType.Table)
            return null;
        var first = args[1].Type == DataType.Number ? args[1].Number : 1;
        var last = args[2].Type == DataType.Number ? args[2].Number : args[0].Table.Length;
        // Both ends are included, so 2 to 4 asks for 3 values; a reversed range gives zero or less
        // and passes.
        var count = last - first + 1;
        return count > LuaLimits.UnpackedValues
            ? LuaLimits.Exceeded(LuaLimits.UnpackedValues + " values from table.unpack (" + count + " asked)")
            : null;
    }

    /// <summary>
    /// Follows only brackets and string boundaries, so malformed text goes on to the library.
    /// Brackets inside strings do not count: [{"a":"["}] reaches depth 2.
    /// </summary>
    private static LuaScriptLimitException? CheckJsonText(CallbackArguments args)
    {
        if (args[0].Type != DataType.String)
            return null;
        var text = args[0].String;
        var depth = 0;
        var inString = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (inString)
            {
                // Skips the character after a backslash, so an escaped quote does not end the
                // string.
                if (c == '\\')
                    i++;
                else if (c == '"')
                    inString = false;
                continue;
            }

            switch (c)
            {
                case '"':
                    inString = true;
                    break;
                case '[' or '{':
                    if (++depth > LuaLimits.JsonDepth)
                        return LuaLimits.Exceeded(LuaLimits.JsonDepth + " levels of nesting in json.parse");
                    break;
                case ']' or '}':
                    depth--;
                    break;
            }
        }

        return null;
    }

    private static LuaScriptLimitException? CheckJsonTable(CallbackArguments args)
    {
        if (args[0].Type != DataType.Table)
            return null;
        var onPath = new HashSet<Table>(ReferenceEqualityComparer.Instance);
        // One counter runs through the whole walk by reference, so the limit holds for all nested
        // tables together. For {t, t}, where t holds two numbers, it reaches 2 + 2 + 2 = 6.
        var values = 0;
        return Walk(args[0].Table, 1, onPath, ref values);
    }

    // Every value serialises to at least one character, so the count of values bounds the text from below; a table
    // shared by many entries is counted at each of them, as the serializer writes it at each.
    private static LuaScriptLimitException? Walk(Table table, int depth, HashSet<Table> onPath, ref int values)
    {
        // The outermost table is level 1, so 64 levels pass and the 65th is refused.
        if (depth > LuaLimits.JsonDepth)
            return LuaLimits.Exceeded(LuaLimits.JsonDepth + " levels of nesting in json.serialize");
        if (!onPath.Add(table))
            return LuaLimits.Exceeded("json.serialize: a table holds itself");
        foreach (var pair in table.Pairs)
        {
            if (++values > LuaLimits.ResultCharacters)
                return LuaLimits.ResultTooLong("json.serialize", values);
            if (pair.Value.Type == DataType.Table && Walk(pair.Value.Table, depth + 1, onPath, ref values) is { } refusal)
                return refusal;
        }

        // Leaving a table takes it off the path, so the set holds only the tables now being
        // walked. That is why {t, t} passes while a table that contains itself is refused.
        onPath.Remove(table);
        return null;
    }

    /// <summary>
    /// The library call runs on the script's own thread, without the deep stack that
    /// LuaSandbox.Load provides for parsing, so expressions get a much lower length limit than
    /// script texts.
    /// </summary>
    private static LuaScriptLimitException? CheckExpression(CallbackArguments args) =>
        args[0].Type == DataType.String && args[0].String.Length > LuaLimits.ExpressionCharacters
            ? LuaLimits.Exceeded(LuaLimits.ExpressionCharacters + " characters of a dynamic expression (" + args[0].String.Length + " given)")
            : null;

    /// <summary>
    /// Numbers count by their printed form, so 12.5 has length 4. The result is a double so that
    /// the callers' products are not computed in int.
    /// </summary>
    private static double Length(DynValue value) =>
        value.Type == DataType.String ? value.String.Length : value.ToPrintString().Length;

    /// <summary>
    /// Which keys the matches will look up is unknown before the call, so the longest value stands
    /// for every match: {a = "x", b = "xyz"} gives 3. An empty table gives 0.
    /// </summary>
    private static double LongestValue(Table table)
    {
        double longest = 0;
        foreach (var pair in table.Pairs)
        {
            if (pair.Value.Type is DataType.String or DataType.Number)
                longest = Math.Max(longest, Length(pair.Value));
        }

        return longest;
    }
}
