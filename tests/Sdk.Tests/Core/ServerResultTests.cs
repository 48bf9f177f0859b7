/*
 * Checks how TovGmHelper.GetServerResult judges a server answer and how TovGmJson turns JSON into
 * plain objects and back into text. Tables of inputs and expected results feed the theories; the
 * single facts cover values built in code, the locale and the log stream. xUnit makes a new
 * instance for each test and each table row, so the host woken in the constructor, and the log it
 * captures, belong to one case until Dispose. Calls that write log lines go through the host's
 * Run, and the tests then read those lines from the same host.
 */
using System.Globalization;
using Bounceline.Engine.Logging;
using Tovra.Gm.Tests.Support;

namespace Tovra.Gm.Tests.Core;

public sealed class ServerResultTests : IDisposable
{
    private readonly SdkHost _gm = new();

    public ServerResultTests() => _gm.Wake();

    public void Dispose() => _gm.Dispose();

    /// <summary>
    /// Only a code that reads as zero succeeds, whether sent as a number or as text with spaces and
    /// a sign. The reported number alone does not tell success: "abc" and 2.5 both report code 0
    /// yet fail, and the raw value is echoed behind it. An object without the key reports -1 but is
    /// still handed over, while an array, a bare number or an empty body reports -1 and leaves no
    /// result. A null code is logged as unparsable although the JSON is well formed.
    /// </summary>
    public static TheoryData<string?, bool, bool, string?> Envelopes() => new()
    {
        // body, success, result kept, the error line (null: none)
        { """{"ServerReturnCode":0}""", true, true, null },
        { """{"ServerReturnCode":"0"}""", true, true, null },
        { """{"ServerReturnCode":0.0}""", true, true, null },
        { """{"ServerReturnCode":" -0 "}""", true, true, null },
        { """{"ServerReturnCode":7,"playerId":3}""", false, true, "[TovGmHelper] : Server Error! ServerReturnCode: 7 result[\"ServerReturnCode\"] = 7" },
        { """{"ServerReturnCode":"abc"}""", false, true, "[TovGmHelper] : Server Error! ServerReturnCode: 0 result[\"ServerReturnCode\"] = abc" },
        { """{"ServerReturnCode":2.5}""", false, true, "[TovGmHelper] : Server Error! ServerReturnCode: 0 result[\"ServerReturnCode\"] = 2.5" },
        { """{"playerId":3}""", false, true, "[TovGmHelper] : Server Error! ServerReturnCode: -1" },
        { "[]", false, false, "[TovGmHelper] : Server Error! ServerReturnCode: -1" },
        { "", false, false, "[TovGmHelper] : Server Error! ServerReturnCode: -1" },
        { null, false, false, "[TovGmHelper] : Server Error! ServerReturnCode: -1" },
        { "17", false, false, "[TovGmHelper] : Server Error! ServerReturnCode: -1" },
        { """{"ServerReturnCode":null}""", false, false, "[TovGmHelper] : Response CAN NOT be parsed: {\"ServerReturnCode\":null}" },
        { """{"ServerReturnCode":0""", false, false, "[TovGmHelper] : Response CAN NOT be parsed: {\"ServerReturnCode\":0" },
        { "<html>502</html>", false, false, "[TovGmHelper] : Response CAN NOT be parsed: <html>502</html>" },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void The_envelope_is_judged_by_its_return_code_and_keeps_the_parsed_object(string? body, bool success, bool kept, string? error)
    {
        Dictionary<string, object?>? result = null;
        var ok = _gm.Run(() => TovGmHelper.GetServerResult(body, out result));
        Assert.Equal(success, ok);
        Assert.Equal(kept, result is not null);
        var errors = _gm.Errors.Select(static l => l.Text).ToList();
        // The whole list is compared, so a second error line fails the case just as a wrong one
        // does.
        if (error is null)
            Assert.Empty(errors);
        else
            Assert.Equal([error], errors);
    }

    [Fact]
    public void A_refused_envelope_still_hands_over_what_it_parsed()
    {
        _gm.Run(() =>
        {
            Assert.False(TovGmHelper.GetServerResult("""{"ServerReturnCode":3,"progress":[1,2]}""", out var result));
            // The result is filled although the call returned false, and integers inside a list
            // arrive as longs, hence 1L and not 1.
            Assert.Equal(new List<object?> { 1L, 2L }, result!["progress"]);
        });
    }

    /// <summary>
    /// The decimal point picks the type, not the exponent: 1e3 is the long 1000 while 1.0e3 is the
    /// double 1000. An exponent that leaves a fraction, as in 1e-3, gives 0. Integers outside the
    /// 64-bit range also give 0 instead of an error; 9223372036854775808 is one above
    /// long.MaxValue.
    /// </summary>
    public static TheoryData<string, object?> Numbers() => new()
    {
        { "1e3", 1000L },
        { "1E+3", 1000L },
        { "-2e2", -200L },
        { "1e-3", 0L },
        { "1.0e3", 1000.0 },
        { "2.5", 2.5 },
        { "9223372036854775807", long.MaxValue },
        { "9223372036854775808", 0L },
        { "-9223372036854775809", 0L },
        { "1e19", 0L },
        { "12", 12L },
        { "-0", 0L },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Numbers_without_a_point_are_64_bit_integers_and_with_one_doubles(string token, object? expected)
    {
        var map = (Dictionary<string, object?>)TovGmJson.Parse("{\"n\":" + token + "}")!;
        Assert.Equal(expected, map["n"]);
        // The type is pinned separately, so a double 1000 cannot pass for the long 1000.
        Assert.Equal(expected!.GetType(), map["n"]!.GetType());
    }

    [Fact]
    public void The_reader_yields_dictionaries_lists_texts_booleans_and_null()
    {
        var value = (Dictionary<string, object?>)TovGmJson.Parse("""{"a":{"b":[true,false,null,"x"]},"s":"t"}""")!;
        var inner = (Dictionary<string, object?>)value["a"]!;
        Assert.Equal(new List<object?> { true, false, null, "x" }, inner["b"]);
        Assert.Equal("t", value["s"]);
    }

    public static TheoryData<string, string> WrittenBack() => new()
    {
        // what the server sent, and its compact form as the SDK writes it back into logs and stored texts
        { """{"a":{"b":[true,false,null,"x"]},"s":"t"}""", """{"a":{"b":[true,false,null,"x"]},"s":"t"}""" },
        { "[1,-2.5,1.0e400,-1.0e400,1e3,0.1,1.5e-7,12345678901234567890,-0,0.0,-0.0]", """[1,-2.5,"Infinity","-Infinity",1000,0.1,1.5E-07,0,0,0,-0]""" },
        { "{\"\u00e9<>&'\\\"\":\"\u00fc\\u0001\\ud83d\\ude00/\\\\\"}", """{"\u00E9\u003C\u003E\u0026\u0027\u0022":"\u00FC\u0001\uD83D\uDE00/\\"}""" },
        { new string('[', 64) + new string(']', 64), new string('[', 64) + new string(']', 64) },
        { """{"e":{},"l":[],"n":null}""", """{"e":{},"l":[],"n":null}""" },
        { "null", "null" },
    };

    [Theory]
    [MemberData(nameof(WrittenBack))]
    public void Parsed_values_are_written_back_as_the_same_compact_json(string sent, string written)
    {
        var value = TovGmJson.Parse(sent);
        Assert.Equal(written, TovGmJson.ToJson(value));
        // ToText matches the JSON form for lists and dictionaries; a lone double follows the
        // locale there, so other values are left out of this comparison.
        if (value is List<object?> or Dictionary<string, object?>)
            Assert.Equal(written, TovGmJson.ToText(value));
    }

    [Fact]
    public void Values_a_caller_puts_into_lists_are_written_by_their_kind_and_others_give_no_text()
    {
        // The float 0.1f must come out as 0.1, not as the longer digits it gets when widened to
        // double, and the char becomes a one-letter text.
        Assert.Equal("""[1,0.1,"x",3,4,"c",{"k":[1]}]""", TovGmJson.ToJson(new List<object?>
        {
            1, 0.1f, "x", 3m, (short)4, 'c', new Dictionary<string, object?> { ["k"] = new List<object?> { 1L } },
        }));
        Assert.Equal("""{"a":[1,2]}""", TovGmJson.ToJson(new Dictionary<string, int[]> { ["a"] = [1, 2] }));
        // a value that is no JSON value, or that holds itself, has no JSON text
        Assert.Equal(string.Empty, TovGmJson.ToJson(new object()));
        // One element without a JSON form empties the whole text; the 1 before it is not written
        // either.
        Assert.Equal(string.Empty, TovGmJson.ToJson(new List<object?> { 1L, new Uri("http://x") }));
        // Dictionary keys must be texts, so an int key is refused although its value could be
        // written.
        Assert.Equal(string.Empty, TovGmJson.ToJson(new Dictionary<int, object?> { [1] = 1L }));
        var loop = new List<object?>();
        // The list now contains itself, so a writer that followed it blindly would never end.
        loop.Add(loop);
        Assert.Equal(string.Empty, TovGmJson.ToJson(loop));
    }

    [Fact]
    public void Text_forms_do_not_depend_on_the_locale_for_integers_and_use_it_for_doubles()
    {
        // The culture outlives the test on its thread, so it is put back in the finally block even
        // when an assertion fails. German uses a decimal comma, which makes 2.5 show as "2,5".
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("-1234567", TovGmJson.ToText(-1234567L));
            Assert.Equal("2,5", TovGmJson.ToText(2.5));
            Assert.Equal("0", TovGmJson.ToText(0.0));
            Assert.Equal("True", TovGmJson.ToText(true));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Error_lines_go_to_the_error_stream()
    {
        // Drops the lines written while waking, so that the single line found below is the one
        // from this call. "{}" has no return code and is therefore an error.
        _gm.Log.ClearCaptured();
        _gm.Run(() => TovGmHelper.GetServerResult("{}", out _));
        Assert.Equal(LogSeverity.Error, Assert.Single(_gm.Lines).Severity);
    }
}
