/*
 * Checks the two steps of showing a settings change: Pretty lays JSON out one member a line, and
 * Of compares two texts line by line. Pretty keeps numbers as written, such as 1.50 and 2e3, and
 * returns text that is not a single JSON document unchanged.
 */
using Bounceline.GmServer.Analytics;

namespace Bounceline.GmServer.Tests.Analytics;

public sealed class LineDiffTests
{
    // the settings history shows these texts and diffs them line by line: the same settings must
    // give the same lines, whatever writes them
    [Theory]
    [InlineData("""{"a":1,"b":[true,null,"x"]}""", "{\n  \"a\": 1,\n  \"b\": [\n    true,\n    null,\n    \"x\"\n  ]\n}")]
    [InlineData("""{"motd":"Grüße <b>\"hi\"</b> & 'so'","n":{"m":{}}}""", "{\n  \"motd\": \"Grüße <b>\\\"hi\\\"</b> & 'so'\",\n  \"n\": {\n    \"m\": {}\n  }\n}")]
    [InlineData("""  [1.50, 2e3, -0]  """, "[\n  1.50,\n  2e3,\n  -0\n]")]
    [InlineData("""{}""", "{}")]
    [InlineData("""{"tab":"a\tb\u0001"}""", "{\n  \"tab\": \"a\\tb\\u0001\"\n}")]
    [InlineData("not json {", "not json {")]
    [InlineData("""{"a":1} {"b":2}""", """{"a":1} {"b":2}""")]
    public void Settings_are_written_one_member_a_line_and_other_text_is_kept(string text, string pretty) =>
        Assert.Equal(pretty, LineDiff.Pretty(text).ReplaceLineEndings("\n"));

    [Fact]
    public void Lines_are_kept_removed_or_added_by_their_longest_common_run()
    {
        // The longest common run may have gaps: a, c and d are kept although b stood between them,
        // leaving b removed and e added.
        var lines = LineDiff.Of("a\nb\nc\nd", "a\nc\nd\ne");

        Assert.Equal([(' ', "a"), ('-', "b"), (' ', "c"), (' ', "d"), ('+', "e")], lines);
    }
}
