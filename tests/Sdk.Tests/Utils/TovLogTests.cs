/*
 * Checks which TovLog calls reach the host log and how their text is built. Emit turns the Call
 * enum into the matching log method, so that theories can take the kind of call as data, and the
 * output is read from Lines, which the base constructor leaves empty. A call gets through only if
 * the static IsDebugModeOn switch is on and the logger's own threshold allows it. The base
 * constructor turns the switch on before each test.
 */
using Bounceline.Engine.Logging;
using Tovra.Gm.Utils;

namespace Tovra.Gm.Tests.Utils;

public sealed class TovLogTests : SdkTestBase
{
    public enum Call
    {
        Debug,
        Info,
        Warning,
        Error,
    }

    private static void Emit(TovLog log, Call call, string? message, string? prefix = "")
    {
        switch (call)
        {
            case Call.Debug:
                log.Debug(message, prefix);
                break;
            case Call.Info:
                log.Info(message, prefix);
                break;
            case Call.Warning:
                log.Warning(message, prefix);
                break;
            // Error is the fallback, so a member added to Call without its own case would be
            // logged as an error.
            default:
                log.Error(message, prefix);
                break;
        }
    }

    /// <summary>
    /// Expands each row into four cases, one for each kind of call, giving 7 * 4 = 28. None lets
    /// everything through, Exception and Error behave alike, and Special blocks even errors.
    /// </summary>
    public static TheoryData<DebugLevels, Call, bool> Thresholds()
    {
        var data = new TheoryData<DebugLevels, Call, bool>();
        var cases = new (DebugLevels Threshold, bool Debug, bool Info, bool Warning, bool Error)[]
        {
            (DebugLevels.None, true, true, true, true),
            (DebugLevels.Debug, true, true, true, true),
            (DebugLevels.Info, false, true, true, true),
            (DebugLevels.Warning, false, false, true, true),
            (DebugLevels.Exception, false, false, false, true),
            (DebugLevels.Error, false, false, false, true),
            (DebugLevels.Special, false, false, false, false),
        };
        foreach (var c in cases)
        {
            data.Add(c.Threshold, Call.Debug, c.Debug);
            data.Add(c.Threshold, Call.Info, c.Info);
            data.Add(c.Threshold, Call.Warning, c.Warning);
            data.Add(c.Threshold, Call.Error, c.Error);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void A_call_is_emitted_only_at_or_above_the_threshold(DebugLevels threshold, Call call, bool emitted)
    {
        Emit(new TovLog("Comp", threshold), call, "m");
        Assert.Equal(emitted ? 1 : 0, Lines.Count);
    }

    /// <summary>
    /// Debug shares the Warning severity, so its [DEBUG] tag is what tells the two apart in the
    /// log.
    /// </summary>
    [Theory]
    [InlineData(Call.Debug, LogSeverity.Warning, "[DEBUG] [Comp] : m")]
    [InlineData(Call.Info, LogSeverity.Normal, "[Comp] : m")]
    [InlineData(Call.Warning, LogSeverity.Warning, "[Comp] : m")]
    [InlineData(Call.Error, LogSeverity.Error, "[Comp] : m")]
    public void Each_kind_goes_to_its_severity_in_the_line_form(Call call, LogSeverity severity, string text)
    {
        Emit(new TovLog("Comp", DebugLevels.Debug), call, "m");
        Assert.Equal(new LogLine(severity, text), Assert.Single(Lines));
    }

    /// <summary>
    /// A non-empty name becomes "[name] " with a trailing space, a non-empty prefix becomes
    /// "[prefix]", and then ": " and the message follow. That is why "Comp" without a prefix reads
    /// "[Comp] : msg", with a space before the colon. Null counts as empty in all three.
    /// </summary>
    [Theory]
    [InlineData("Comp", "", "msg", "[Comp] : msg")]
    [InlineData("Comp", null, "msg", "[Comp] : msg")]
    [InlineData("Comp", "Tag", "msg", "[Comp] [Tag]: msg")]
    [InlineData("", "", "msg", ": msg")]
    [InlineData(null, "Tag", "msg", "[Tag]: msg")]
    [InlineData("Comp", "", null, "[Comp] : ")]
    public void The_line_is_name_prefix_separator_and_message(string? name, string? prefix, string? message, string text)
    {
        Emit(new TovLog(name, DebugLevels.Info), Call.Info, message, prefix);
        Assert.Equal(text, Assert.Single(Lines).Text);
    }

    [Theory]
    [InlineData(DebugLevels.None)]
    [InlineData(DebugLevels.Debug)]
    public void With_the_switch_off_nothing_is_emitted_whatever_the_threshold(DebugLevels threshold)
    {
        TovLog.IsDebugModeOn = false;
        // Both thresholds would let all four kinds through, so only the switch can be holding them
        // back.
        var log = new TovLog("Comp", threshold);
        foreach (var call in Enum.GetValues<Call>())
            Emit(log, call, "m");
        Assert.Empty(Lines);
        TovLog.IsDebugModeOn = true;
        // The logger was built while the switch was off, so this line proves that the switch is
        // read at each call and not at construction.
        log.Error("m");
        Assert.Single(Lines);
    }

    [Fact]
    public void The_component_name_reads_bracketed_and_stores_the_raw_name()
    {
        var log = new TovLog("TovGmControllerBase", DebugLevels.Debug);
        Assert.Equal("[TovGmControllerBase] ", log.ComponentName);
        // The setter takes the bare name and the getter adds the brackets and the space, so the
        // two sides are not symmetric. An empty name gets no brackets.
        log.ComponentName = "TovGmController";
        Assert.Equal("[TovGmController] ", log.ComponentName);
        log.ComponentName = "";
        Assert.Equal("", log.ComponentName);
        // A new threshold applies to a logger already in use.
        log.DebugLevel = DebugLevels.Special;
        log.Error("dropped");
        Assert.Empty(Lines);
    }
}
