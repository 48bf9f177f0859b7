/*
 * Checks the serializer against a table of exact texts, then checks that the SDK's stored types
 * survive trimming. Each table entry pairs a factory with its expected JSON and a typed reader;
 * the theory takes entry names, writes the made record, compares it, then reads the expected text
 * and writes it again. A separate test changes values in the text of EveryKind to prove that they
 * are really read. The last class uses reflection to compare the types that declare [Stored]
 * members with those named on TovGmStoredText.Read.
 */
using System.Reflection;
using System.Text.Json.Serialization;
using Bounceline.Engine.Serialization;
using Tovra.Gm.Utils;

namespace Tovra.Gm.Tests.Reporting;

/// <summary>
/// The exact texts the SDK stores and sends, for every record kind it keeps. Older stored texts
/// and the GM server read these: a change of one byte here is a change of the stored form.
/// </summary>
public sealed class StoredTextTableTests
{
    public enum Mood
    {
        Calm,
        /// <summary>
        /// The explicit 7 differs from the member's position, so the expected "mood":7 shows that
        /// the number is stored, not the name or the index.
        /// </summary>
        Bright = 7,
    }

    // the serializer sets the non-public stored members
#pragma warning disable IDE0044
    public class EveryKindBase
    {
        /// <summary>
        /// Base members come before derived ones in the expected text, and within each class the
        /// order is that of declaration. Moving a member here changes the text.
        /// </summary>
        public int baseFirst = 1;

        /// <summary>
        /// Without a name argument, [Stored] writes the private field under its own name,
        /// underscore included.
        /// </summary>
        [Stored]
        private string? _baseHidden = "hidden";

        public string? BaseHidden => _baseHidden;
    }

    public struct Point
    {
        public float x;
        public float y;
    }

    public sealed class Leaf
    {
        public string? name;
        /// <summary>
        /// A null array is written as [], as the "leaves" entry shows: its Leaf sets only a name
        /// and still gets "counts":[].
        /// </summary>
        public int[]? counts;
    }

    /// <summary>A record with each kind of member the serializer stores or leaves out.</summary>
    public sealed class EveryKind : EveryKindBase
    {
        public int whole = -3;
        /// <summary>
        /// This is 2^53 + 1, which a double cannot hold; a detour through double would change the
        /// last digit.
        /// </summary>
        public long big = 9007199254740993;
        /// <summary>
        /// Expected as 0.1: the shortest text of the float, not the longer digits it would show
        /// once widened to double.
        /// </summary>
        public float single = 0.1f;
        public double precise = 1e300;
        public bool flag = true;
        /// <summary>
        /// The quote, backslash and control characters are escaped, while the slash, angle
        /// brackets, ampersand, apostrophe and non-ASCII letters are written as they are.
        /// </summary>
        public string? text = "q\"\\/<>&'\u00e9\u4e2d\n\t\u0001";
        /// <summary>
        /// A null string is written as "", so the text cannot tell null from empty.
        /// </summary>
        public string? absentText;
        public Mood mood = Mood.Bright;
        /// <summary>
        /// Unlike a null string, an empty nullable number is written as null.
        /// </summary>
        public int? maybe;
        public int? surely = 4;
        public byte small = 255;
        public short shortish = -2;
        public uint unsigned = 4000000000;
        public ulong huge = ulong.MaxValue;
        /// <summary>
        /// JSON has no number for NaN or the infinities, so these two are written as the strings
        /// "NaN" and "-Infinity".
        /// </summary>
        public float notANumber = float.NaN;
        public double infinite = double.NegativeInfinity;
        /// <summary>
        /// Negative zero keeps its sign in the text: "y":-0.
        /// </summary>
        public Point point = new() { x = 1.5f, y = -0f };
        public Leaf? leaf = new() { name = "leaf", counts = [1, 2] };
        /// <summary>
        /// A null object stays null, whereas the null array and list below become [].
        /// </summary>
        public Leaf? absentLeaf;
        public string[]? absentArray;
        public List<string>? absentList;
        public List<Leaf> leaves = [new Leaf { name = "a" }];
        public Point[] points = [new Point { x = 2 }];

        public string Property { get; set; } = "prop";

        [Stored("renamed")]
        private int _renamed = 5;

        [JsonPropertyName("other")]
        public int OtherName { get; set; } = 6;

        [Stored]
        private List<int> _numbers = [3, 4];

        /// <summary>
        /// From here to PrivateSetter, the members must be missing from the expected text: three
        /// are marked out by attributes, one is readonly, one has no setter and one has a private
        /// setter without [Stored].
        /// </summary>
        [NotStored]
        public int leftOut = 8;

        [JsonIgnore]
        public int ignored = 9;

        [NonSerialized]
        public int transient = 10;

        public readonly int fixedValue = 11;

        public int GetterOnly => 12;

        public int PrivateSetter { get; private set; } = 13;

        public int Renamed => _renamed;

        public IReadOnlyList<int> Numbers => _numbers;
    }
#pragma warning restore IDE0044

    /// <summary>
    /// Holds the factory and reader with their record type erased to object, so that cases of
    /// different types fit in one dictionary.
    /// </summary>
    private sealed record Case(Func<object> Make, string Text, Func<string, (bool Success, string? Error, object? Value)> Read);

    private static Case Of<T>(Func<T> make, string text)
        where T : notnull =>
        new(() => make(), text, json =>
        {
            // T is fixed when the case is made, so the reader still deserializes to the concrete
            // type although its result is returned as object.
            var read = JsonObjectSerializer.FromJson<T>(json);
            return (read.Success, read.Error, read.Value);
        });

    private static PlayerProgress Step(string name, int count, int duration, int status) =>
        new() { stepName = name, stepCount = count, stepDuration = duration, status = status };

    /// <summary>
    /// Factories run inside the test rather than while the table is built, so a failing one fails
    /// its own case. Dictionaries are expected as two parallel arrays, "m_keys" and "m_values",
    /// where position links key to value. The server settings case starts from partial JSON and
    /// expects the absent members written with their defaults.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["sent session entries"] = Of(() =>
        {
            var container = new SentSessionDataContainer();
            container.SentImpressionDataList.Add(new SentSessionData("42_1767268800", 12, "{\"impressionDataList\":[{\"n\":\"net\",\"g\":\"\",\"f\":\"Banner\",\"c\":1,\"r\":0.25,\"v\":\"\"}]}"));
            // No impression text is set here, so the entry must still carry "i":"".
            container.SentImpressionDataList.Add(new SentSessionData { Key = "42_1767268860", Duration = 0 });
            return container;
        }, "{\"impressionDataList\":[{\"k\":\"42_1767268800\",\"d\":12,\"i\":\"{\\\"impressionDataList\\\":[{\\\"n\\\":\\\"net\\\",\\\"g\\\":\\\"\\\",\\\"f\\\":\\\"Banner\\\",\\\"c\\\":1,\\\"r\\\":0.25,\\\"v\\\":\\\"\\\"}]}\"},{\"k\":\"42_1767268860\",\"d\":0,\"i\":\"\"}]}"),
        ["no sent session entries"] = Of(() => new SentSessionDataContainer(), "{\"impressionDataList\":[]}"),
        ["impressions"] = Of(() => new ImpressionDataContainer([
            new ImpressionData { AdNetwork = "admob", AdGroupType = "g1", AdUnitFormat = "Fullscreen", WatchCount = 2, AdRevenue = 0.0125f, MopubSdkVersion = "5.18.0" },
            new ImpressionData { AdUnitFormat = "Banner", AdRevenue = 3.4028235E+38f },
        ]), "{\"impressionDataList\":[{\"n\":\"admob\",\"g\":\"g1\",\"f\":\"Fullscreen\",\"c\":2,\"r\":0.0125,\"v\":\"5.18.0\"},{\"n\":\"\",\"g\":\"\",\"f\":\"Banner\",\"c\":0,\"r\":3.4028235E+38,\"v\":\"\"}]}"),
        ["progress collection"] = Of(() => new TovGmPlayerProgress.PlayerProgressCollection
        {
            ProgressList = [Step("GameStart", 1, 0, 1), Step("L001", 1, 41, 0), Step("L\u00e9\"2", 3, 2147483647, -1)],
        }, "{\"ProgressList\":[{\"stepName\":\"GameStart\",\"stepCount\":1,\"stepDuration\":0,\"status\":1},{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":41,\"status\":0},{\"stepName\":\"L\u00e9\\\"2\",\"stepCount\":3,\"stepDuration\":2147483647,\"status\":-1}]}"),
        ["progress upload"] = Of(() => new TovGmPlayerProgress.ProgressUpload
        {
            uploadKey = "0123456789abcdef0123456789abcdef",
            progress = "[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":41,\"status\":0}]",
        }, "{\"uploadKey\":\"0123456789abcdef0123456789abcdef\",\"progress\":\"[{\\\"stepName\\\":\\\"L001\\\",\\\"stepCount\\\":1,\\\"stepDuration\\\":41,\\\"status\\\":0}]\"}"),
        ["progress upload without payload"] = Of(() => new TovGmPlayerProgress.ProgressUpload(), "{\"uploadKey\":\"\",\"progress\":\"\"}"),
        ["progress by key"] = Of(() => new SerializableDictionary<string, PlayerProgress>
        {
            ["L0011"] = Step("L001", 2, 30, 1),
            ["L0020"] = Step("L002", 1, 41, 0),
        }, "{\"m_keys\":[\"L0011\",\"L0020\"],\"m_values\":[{\"stepName\":\"L001\",\"stepCount\":2,\"stepDuration\":30,\"status\":1},{\"stepName\":\"L002\",\"stepCount\":1,\"stepDuration\":41,\"status\":0}]}"),
        ["numbers by key"] = Of(() => new SerializableDictionary<string, float> { ["a"] = 0.5f, ["b"] = -1e-7f }, "{\"m_keys\":[\"a\",\"b\"],\"m_values\":[0.5,-1E-07]}"),
        ["game settings"] = Of(() => new TovGmGameSettings("id9", true, false, true), "{\"adjustFirstOpenEvent\":\"\",\"adjustFirstLevelCompletedEvent\":\"\",\"adjustInterstitialAttemptEvent\":\"\",\"adjustInterstitialShowEvent\":\"\",\"adjustRewardedShowEvent\":\"\",\"adjustPaymentInitEvent\":\"\",\"adjustGiftEvent\":\"\",\"minClientVersion\":0,\"appStoreId\":\"id9\",\"trackProgress\":false,\"pushEnabled\":false,\"liveTuneEnabled\":false,\"subscriptionEnabled\":false,\"leaderboardEnabled\":false,\"legacyMarketingEnabled\":true}"),
        ["game settings from the server"] = Of(() => JsonObjectSerializer.FromJson<TovGmGameSettings>(
            "{\"adjustFirstOpenEvent\":\"ab12\",\"minClientVersion\":1.25,\"trackProgress\":true,\"liveTuneEnabled\":true}").Value!, "{\"adjustFirstOpenEvent\":\"ab12\",\"adjustFirstLevelCompletedEvent\":\"\",\"adjustInterstitialAttemptEvent\":\"\",\"adjustInterstitialShowEvent\":\"\",\"adjustRewardedShowEvent\":\"\",\"adjustPaymentInitEvent\":\"\",\"adjustGiftEvent\":\"\",\"minClientVersion\":1.25,\"appStoreId\":\"\",\"trackProgress\":true,\"pushEnabled\":false,\"liveTuneEnabled\":true,\"subscriptionEnabled\":false,\"leaderboardEnabled\":false,\"legacyMarketingEnabled\":false}"),
        ["a record of every member kind"] = Of(() => new EveryKind(), "{\"baseFirst\":1,\"_baseHidden\":\"hidden\",\"whole\":-3,\"big\":9007199254740993,\"single\":0.1,\"precise\":1E+300,\"flag\":true,\"text\":\"q\\\"\\\\/<>&'\u00e9\u4e2d\\n\\t\\u0001\",\"absentText\":\"\",\"mood\":7,\"maybe\":null,\"surely\":4,\"small\":255,\"shortish\":-2,\"unsigned\":4000000000,\"huge\":18446744073709551615,\"notANumber\":\"NaN\",\"infinite\":\"-Infinity\",\"point\":{\"x\":1.5,\"y\":-0},\"leaf\":{\"name\":\"leaf\",\"counts\":[1,2]},\"absentLeaf\":null,\"absentArray\":[],\"absentList\":[],\"leaves\":[{\"name\":\"a\",\"counts\":[]}],\"points\":[{\"x\":2,\"y\":0}],\"Property\":\"prop\",\"renamed\":5,\"other\":6,\"_numbers\":[3,4]}"),
    };

    /// <summary>
    /// Passes names because Case is private and cannot appear in the signature of a public test
    /// method.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Each_record_is_written_exactly_as_stored_before_and_reads_back_to_the_same_text(string name)
    {
        var stored = Cases[name];

        var written = JsonObjectSerializer.ToJson(stored.Make());
        Assert.True(written.Success, written.Error);
        Assert.Equal(stored.Text, written.Value);

        // Reads the expected text rather than the one just written, as a run that finds older
        // stored data would.
        var (success, error, value) = stored.Read(stored.Text);
        Assert.True(success, error);
        // Compares texts, not objects: a record that held null may come back holding an empty
        // string, yet both give the same text.
        Assert.Equal(stored.Text, JsonObjectSerializer.ToJson(value).Value);
    }

    [Fact]
    public void The_record_of_every_kind_reads_its_non_public_and_renamed_members_back()
    {
        // The new values differ from the field initializers. A reader that skipped "renamed" would
        // leave 5 in place, which the round trip above could not notice but the check for 50 does.
        var text = Cases["a record of every member kind"].Text
            .Replace("\"renamed\":5", "\"renamed\":50", StringComparison.Ordinal)
            .Replace("\"_numbers\":[3,4]", "\"_numbers\":[30]", StringComparison.Ordinal)
            .Replace("\"_baseHidden\":\"hidden\"", "\"_baseHidden\":\"seen\"", StringComparison.Ordinal)
            .Replace("\"other\":6", "\"other\":60", StringComparison.Ordinal);
        var read = JsonObjectSerializer.FromJson<EveryKind>(text);
        Assert.True(read.Success, read.Error);
        var back = read.Value!;
        Assert.Equal((50, 60, "seen"), (back.Renamed, back.OtherName, back.BaseHidden));
        // The list holds 30 alone, so reading replaces the initial 3 and 4 instead of appending to
        // them.
        Assert.Equal([30], back.Numbers);
        Assert.Equal("q\"\\/<>&'\u00e9\u4e2d\n\t\u0001", back.text);
        Assert.True(float.IsNaN(back.notANumber));
        Assert.Equal((double.NegativeInfinity, ulong.MaxValue, Mood.Bright), (back.infinite, back.huge, back.mood));
        Assert.Equal([1, 2], back.leaf!.counts!);
        Assert.Equal(2f, back.points[0].x);
        Assert.Null(back.maybe);
        Assert.Null(back.absentLeaf);
    }
}

public sealed class StoredRecordsKeptTests
{
    [Fact]
    public void Every_sdk_type_with_members_marked_stored_is_named_for_the_trimmer()
    {
        // a trimmed build drops the members nothing names, and the record is then written as {}
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public
            | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Looks at members declared on the type itself, private ones included, so an inherited
        // [Stored] member counts for its base type and not again for the derived one.
        var marked = typeof(TovGmStoredText).Assembly.GetTypes()
            .Where(static t => t.GetFields(declared).Cast<MemberInfo>().Concat(t.GetProperties(declared))
                .Any(static m => m.IsDefined(typeof(StoredAttribute), false)))
            .Select(static t => t.Name)
            .Order(StringComparer.Ordinal)
            .ToList();
        // Read must have a single public overload, or GetMethod throws. Each attribute must be
        // given a Type, since Type is null when only a name string is used.
        var named = typeof(TovGmStoredText).GetMethod(nameof(TovGmStoredText.Read))!
            .GetCustomAttributes<System.Diagnostics.CodeAnalysis.DynamicDependencyAttribute>()
            .Select(static a => a.Type!.Name)
            .ToHashSet(StringComparer.Ordinal);
        // Without this, an empty list would equal its empty filtered copy and the next check would
        // pass having compared nothing.
        Assert.NotEmpty(marked);
        // Filtering keeps the order, so a type missing from the attributes shows up as a gap.
        // Extra types named on Read are allowed.
        Assert.Equal(marked, marked.Where(named.Contains));
    }
}
