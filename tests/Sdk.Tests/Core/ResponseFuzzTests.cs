/*
 * Feeds a long run of random response bodies to the envelope check and the initialize handler, and
 * collects anything that throws or ends in an unexpected state. Body picks a kind of damage; the
 * builders below it produce a plausible answer, which may then be cut, sprinkled with noise or
 * wrapped. The same Random passes through all of them, so the order of draws decides every body.
 * Each iteration installs a new SDK on the one shared host, and the host is stepped only now and
 * then to let scheduled work run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tovra.Gm.Tests.Support;
using Xunit.Abstractions;

namespace Tovra.Gm.Tests.Core;

/// <summary>
/// Generated GM server bodies (truncated, nested, huge numbers, wrong kinds, invalid UTF-8)
/// through the envelope check and the initialize response handling of a fresh facade each.
/// </summary>
public sealed class ResponseFuzzTests(ITestOutputHelper output) : IDisposable
{
    private const int Bodies = 100_000;

    private readonly SdkHost _gm = new();

    public void Dispose() => _gm.Dispose();

    [Fact]
    public void No_generated_body_escapes_and_every_facade_ends_initialized_or_failed_with_its_retry()
    {
        // The fixed seed repeats the same bodies on every run, so a reported failure can be
        // reproduced. Adding or removing a draw in any builder changes the bodies after it.
        var random = new Random(20261223);
        var config = _gm.Run(() => new TovGmConfig(7, "key"));
        var outcomes = new Dictionary<InitializationStatus, int>();
        var failures = new List<string>();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Bodies; i++)
        {
            var body = Body(random);
            _gm.Run(() =>
            {
                try
                {
                    // The result is ignored; what counts is that no body makes the check throw.
                    TovGmHelper.GetServerResult(body, out _);
                    var sdk = TovGmSdk.Install(_gm.Runtime, new TovGmSdkOptions { TrackerUrl = SdkHost.InProcessTrackerUrl });
                    // the first bodies also go through every log line
                    sdk.IsDebugModeOn = i < 2_000;
                    var remote = TovGm.RemoteSettings;
                    var gm = sdk.Gm;
                    gm.Config = config;
                    // Taken before the response is handled, because the host still carries
                    // routines from earlier iterations.
                    var routines = _gm.Runtime.Routines.Count;
                    TovGm.HandleInitializeResponse(gm, 200, string.Empty, body, false);
                    outcomes[gm.Status] = outcomes.GetValueOrDefault(gm.Status) + 1;
                    // Without received settings each lookup would only return its default and log
                    // an error.
                    if (remote.IsRemoteSettingsReceived)
                        LookUpEverything(remote);
                    var registered = sdk.Scheduler.Coroutines.Count;
                    // Newly started routines, less those registered by key in this SDK's
                    // scheduler, must leave at least one: the retry, which is not in the registry.
                    // With 40 routines before, 42 after and 1 registered, 1 remains and the check
                    // passes.
                    if (gm.Status == InitializationStatus.Failed && (!gm.FailedOnce || _gm.Runtime.Routines.Count - routines - registered < 1))
                        failures.Add("no retry scheduled for: " + body);
                    else if (gm.Status is not (InitializationStatus.Failed or InitializationStatus.Initialized))
                        failures.Add(gm.Status + " for: " + body);
                }
                catch (Exception e)
                {
                    // Recording the exception with its body keeps the run going, so one bad body
                    // does not hide others.
                    failures.Add(e + " for: " + body);
                }
            });
            // True after the 500th, 1000th and later multiples of 500. Clearing the captured log
            // keeps memory bounded over the whole run.
            if (i % 500 == 499)
            {
                _gm.Step();
                _gm.Log.ClearCaptured();
            }
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Bodies} bodies in {watch.Elapsed.TotalSeconds:0.0} s: {outcomes.GetValueOrDefault(InitializationStatus.Initialized)} initialized, {outcomes.GetValueOrDefault(InitializationStatus.Failed)} failed"));
        // Five bodies are enough to diagnose a fault and keep the assertion message readable.
        Assert.Empty(failures.Take(5));
        // Catches bodies that were never counted, such as those that threw before their status was
        // read.
        Assert.Equal(Bodies, outcomes.Values.Sum());
        // the generator must reach both outcomes in earnest
        Assert.True(outcomes.GetValueOrDefault(InitializationStatus.Initialized) > Bodies / 20);
        Assert.True(outcomes.GetValueOrDefault(InitializationStatus.Failed) > Bodies / 5);
    }

    private static void LookUpEverything(TovRemoteSettingsProvider remote)
    {
        // "a" and "list" are written by Settings and "k" by the nested objects; "missing" is in
        // none of the builders. Each getter meets each key, so values are also read as types they
        // do not fit.
        foreach (var key in new[] { "a", "list", "k", "missing" })
        {
            remote.GetInt(key, 1);
            remote.GetFloat(key, 1f);
            remote.GetBool(key, true);
            remote.GetString(key, "d");
            remote.GetObject(key, new Dictionary<string, object?>());
            remote.GetArray(key, new List<int> { 1 });
            remote.GetArray(key, new List<string>());
            remote.GetArray(key, new List<Dictionary<string, object?>>());
        }
    }

    private static readonly string[] Keys = ["ServerReturnCode", "playerId", "abTestId", "abTestGroup", "gameSettings", "serverTime", "settings"];

    private static string Body(Random random)
    {
        // Values 0 to 4 choose one special kind each, and 5 to 9 all fall through to Valid, which
        // therefore makes about half of the bodies.
        var kind = random.Next(10);
        var body = kind switch
        {
            0 => Truncate(random, Valid(random)),
            1 => Nested(random),
            2 => InvalidUtf8(random, Valid(random)),
            3 => Sprinkle(random, Valid(random)),
            4 => TopLevel(random),
            _ => Valid(random),
        };
        return body;
    }

    /// <summary>An initialize answer whose members may each take a wrong kind of value.</summary>
    private static string Valid(Random random)
    {
        var text = new StringBuilder("{");
        foreach (var key in Keys)
        {
            // Leaves out about one member in eight, so absent fields are covered too.
            if (random.Next(8) == 0)
                continue;
            // Tests the text and not the loop position, since the first keys may have been
            // skipped; a length of 1 means only the opening brace is there.
            if (text.Length > 1)
                text.Append(',');
            text.Append('"').Append(key).Append("\":");
            text.Append(random.Next(4) == 0 ? AnyValue(random, 0) : GoodValue(random, key));
            // Now and then repeats the key with another value, to cover duplicate members.
            if (random.Next(30) == 0)
                text.Append(",\"").Append(key).Append("\":").Append(AnyValue(random, 0));
        }
        return text.Append('}').ToString();
    }

    /// <summary>
    /// gameSettings and settings are JSON documents carried inside a JSON string. Damaging the
    /// inner text before quoting leaves the outer body well formed, so the fault reaches the inner
    /// parser.
    /// </summary>
    private static string GoodValue(Random random, string key) => key switch
    {
        "ServerReturnCode" => random.Next(6) == 0 ? "\"0\"" : "0",
        "playerId" => random.NextInt64(1, long.MaxValue).ToString(CultureInfo.InvariantCulture),
        "abTestId" or "abTestGroup" => random.Next(0, 9).ToString(CultureInfo.InvariantCulture),
        "gameSettings" => Quoted(random.Next(3) == 0 ? Sprinkle(random, GameSettings(random)) : GameSettings(random)),
        "serverTime" => random.NextInt64(-10, long.MaxValue).ToString(CultureInfo.InvariantCulture),
        _ => Quoted(random.Next(3) == 0 ? Truncate(random, Settings(random)) : Settings(random)),
    };

    private static string GameSettings(Random random) =>
        "{\"appStoreId\":" + AnyValue(random, 2) + ",\"minClientVersion\":" + Number(random) + ",\"trackProgress\":" + AnyValue(random, 2) + "}";

    private static string Settings(Random random) =>
        random.Next(10) == 0 ? Deep(random, random.Next(1, 70)) :
        "{\"a\":" + AnyValue(random, 0) + ",\"list\":[" + AnyValue(random, 1) + "," + AnyValue(random, 1) + "]}";

    // a settings object whose "a" nests as deep as the reader allows, or deeper
    private static string Deep(Random random, int depth)
    {
        var text = new StringBuilder("{\"a\":");
        for (var i = 0; i < depth; i++)
            text.Append(random.Next(2) == 0 ? "[" : "{\"k\":");
        var closing = new StringBuilder();
        text.Append(Number(random));
        var opened = text.ToString();
        // Walks back over the opened text and appends the matching closers, innermost first. Index
        // 0 is skipped because the final brace closes it: after {"a":[{"k":5 the loop adds }] and
        // the return adds the last }. The number holds no brackets, so it cannot disturb the
        // match.
        for (var i = opened.Length - 1; i > 0 && closing.Length < depth; i--)
        {
            if (opened[i] == '[')
                closing.Append(']');
            else if (opened[i] == '{')
                closing.Append('}');
        }
        return opened + closing + "}";
    }

    /// <summary>
    /// Beyond depth 3 the draw is limited to the first seven cases, none of which recurses, so
    /// nesting always ends.
    /// </summary>
    private static string AnyValue(Random random, int depth) => random.Next(depth > 3 ? 7 : 9) switch
    {
        0 => Number(random),
        1 => Quoted(Word(random)),
        2 => "true",
        3 => "false",
        4 => "null",
        5 => "[]",
        6 => "{}",
        7 => "[" + AnyValue(random, depth + 1) + "," + AnyValue(random, depth + 1) + "]",
        _ => "{\"k\":" + AnyValue(random, depth + 1) + "}",
    };

    /// <summary>
    /// Covers the edges of numeric types: up to 399 digits and exponents near 500 overflow a
    /// double, large negative exponents underflow to zero, 2147483648 is one more than an int
    /// holds, and -0 and 0.0 are zeros in unusual form.
    /// </summary>
    private static string Number(Random random) => random.Next(9) switch
    {
        0 => new string('9', random.Next(1, 400)),
        1 => "-" + new string('9', random.Next(18, 40)),
        2 => "1e" + random.Next(-500, 500).ToString(CultureInfo.InvariantCulture),
        3 => "1.5e" + random.Next(-500, 500).ToString(CultureInfo.InvariantCulture),
        4 => (random.NextDouble() * 1e6).ToString("R", CultureInfo.InvariantCulture),
        5 => "-0",
        6 => "0.0",
        7 => "2147483648",
        _ => random.Next(-1000, 1000).ToString(CultureInfo.InvariantCulture),
    };

    private static string Word(Random random)
    {
        var chars = new char[random.Next(0, 12)];
        for (var i = 0; i < chars.Length; i++)
            chars[i] = random.Next(12) == 0 ? '\\' : (char)random.Next(0x20, 0x7f);
        // Backslashes are doubled before quotes are escaped; in the other order, the backslash
        // added for a quote would itself be doubled.
        var word = new string(chars).Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);
        return word;
    }

    private static string Quoted(string text) => System.Text.Json.JsonSerializer.Serialize(text);

    /// <summary>
    /// The upper bound is exclusive, so the result ranges from the empty string to the whole text.
    /// </summary>
    private static string Truncate(Random random, string text) => text[..random.Next(0, text.Length + 1)];

    private static string Nested(Random random)
    {
        var depth = random.Next(1, 300);
        var open = random.Next(2) == 0 ? "[" : "{\"k\":";
        var close = open == "[" ? "]" : "}";
        var inner = new StringBuilder();
        for (var i = 0; i < depth; i++)
            inner.Append(open);
        inner.Append(Number(random));
        for (var i = 0; i < depth; i++)
            inner.Append(close);
        // The same nesting appears twice, quoted in "settings" and raw in "deep", so both the
        // settings reader and the envelope reader meet it.
        return "{\"ServerReturnCode\":0,\"playerId\":5,\"settings\":" + Quoted(inner.ToString()) + ",\"deep\":" + inner + "}";
    }

    private static string InvalidUtf8(Random random, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text).ToList();
        for (var n = random.Next(1, 6); n > 0; n--)
            bytes.Insert(random.Next(bytes.Count + 1), (byte)random.Next(0x80, 0x100));
        // as the transport reads a body: invalid sequences become replacement characters
        var decoded = Encoding.UTF8.GetString(bytes.ToArray());
        // A lone surrogate cannot come out of UTF-8 decoding, so it is inserted afterwards, in
        // about a quarter of these bodies.
        return random.Next(4) == 0 ? decoded.Insert(random.Next(decoded.Length + 1), "\ud800") : decoded;
    }

    private static string Sprinkle(Random random, string text)
    {
        var builder = new StringBuilder(text);
        const string noise = "{}[]\",:\\0123456789.eE-+ tfn\u0000\u00e9";
        // Inserts one to three characters and removes none; the + 1 allows a position after the
        // last character.
        for (var n = random.Next(1, 4); n > 0; n--)
            builder.Insert(random.Next(builder.Length + 1), noise[random.Next(noise.Length)]);
        return builder.ToString();
    }

    /// <summary>
    /// Covers bodies with no answer object at the top level: empty, blank, an array, a bare number,
    /// a string that merely contains a valid answer, and null.
    /// </summary>
    private static string TopLevel(Random random) => random.Next(6) switch
    {
        0 => string.Empty,
        1 => "   ",
        2 => "[" + Valid(random) + "]",
        3 => Number(random),
        4 => Quoted(Valid(random)),
        _ => "null",
    };
}
