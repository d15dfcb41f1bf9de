/*
 * Tests the parsing of command line words into keys and values. Parse takes a word with a leading
 * hyphen as a key and joins the words after it into its value, using IsKey and
 * IsNonCompletedPhrase as the two basic questions about a word. TryGetArgsValue then reads the
 * result and notes missing values.
 */
using System.Text;
using TQ.Common.Playhost;

namespace Common.Tests.TQ.Common.Playhost;

public sealed class CommandLineUtilsTests
{
    /// <summary>
    /// In the first row -words" starts with a hyphen but falls inside an open quote, so it belongs
    /// to the value, and the quotes are kept. A key without words gets an empty value, and a
    /// repeated key keeps the last one.
    /// </summary>
    public static TheoryData<string[], string, string> Cases => new()
    {
        { ["game", "-name", "\"two", "-words\"", "-level", "3"], "name", "\"two -words\"" },
        { ["game", "-name", "\"two", "-words\"", "-level", "3"], "level", "3" },
        { ["-flag", "-other"], "flag", "" },
        { ["-path", "a", "b"], "path", "a b" },
        { ["-mode", "first", "-mode", "second"], "mode", "second" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Keys_take_the_following_words_and_whole_quoted_phrases(string[] args, string key, string value) =>
        Assert.Equal(value, CommandLineUtils.Parse(args)[key]);

    [Fact]
    public void Missing_or_empty_value_is_noted()
    {
        var args = CommandLineUtils.Parse(["-flag", "-name", "x"]);
        var errors = new StringBuilder();

        Assert.Equal("x", CommandLineUtils.TryGetArgsValue("name", args, errors));
        Assert.Null(CommandLineUtils.TryGetArgsValue("flag", args, errors));
        Assert.Null(CommandLineUtils.TryGetArgsValue("absent", args, errors));

        // An empty value and an absent key are noted alike, one line each in call order. The
        // successful lookup of "name" adds nothing.
        Assert.Equal(
            "Missed args: 'flag' key not found in command line args or it's value is empty" + Environment.NewLine +
            "Missed args: 'absent' key not found in command line args or it's value is empty" + Environment.NewLine,
            errors.ToString());
    }

    [Theory]
    [InlineData("-x", true)]
    [InlineData("x", false)]
    public void Keys_begin_with_a_hyphen(string arg, bool isKey) => Assert.Equal(isKey, CommandLineUtils.IsKey(arg));

    /// <summary>
    /// One quote leaves the phrase open, so the next word belongs to it; two quotes or none do not.
    /// </summary>
    [Theory]
    [InlineData("\"open", true)]
    [InlineData("\"closed\"", false)]
    [InlineData("plain", false)]
    public void Odd_quote_count_is_an_open_phrase(string arg, bool open) =>
        Assert.Equal(open, CommandLineUtils.IsNonCompletedPhrase(arg));
}
