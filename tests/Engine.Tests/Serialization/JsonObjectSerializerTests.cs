/*
 * Pins down which members JsonObjectSerializer stores, the exact text it writes and the input it
 * refuses. The nested types are sample records, each shaped around one or two storage rules, and
 * the tests pass them through ToJson, FromJson or FromJsonOverwrite. These calls report through a
 * result with Success, Value and Error, so failures are asserted on the result instead of being
 * caught. Expected texts are compared character by character, so renaming or reordering a stored
 * member of a sample record changes what its tests must expect.
 */
using System.Text.Json.Serialization;
using Bounceline.Engine.Serialization;

namespace Bounceline.Engine.Tests.Serialization;

public class JsonObjectSerializerTests
{
    /// <summary>
    /// Only the four public fields reach the JSON, in this order. Key and NotStored have no setter
    /// and _notStored is private and unmarked, so all three are left out.
    /// </summary>
    public class Step
    {
        public string? stepName;
        public int stepCount;
        public int stepDuration;
        public int status;
        /// <summary>
        /// Typed as object, a kind the serializer refuses (see WithAnything), so writing a Step
        /// succeeds only while this field and its getter are skipped.
        /// </summary>
        private readonly object _notStored = new();

        public string Key => stepName + status;

        public object NotStored => _notStored;
    }

    /// <summary>
    /// A struct, so reading it yields a value and not a reference. The names in the attributes
    /// replace the field names in the text.
    /// </summary>
    public struct Impression
    {
        [Stored("n")] public string? AdNetwork;
        [Stored("c")] public int WatchCount;
        [Stored("r")] public float AdRevenue;
    }

    public class Settings
    {
        [Stored("appStoreId")] private string? _appStoreId;
        /// <summary>
        /// Marked without a name, so the field's own name is used, underscore included:
        /// "_trackProgress".
        /// </summary>
        [Stored] private bool _trackProgress;
        [NotStored] public bool PersistentProgressEnabled;

        public string? AppStoreId => _appStoreId;

        public bool TrackProgress => _trackProgress;

        public void Set(string id, bool track)
        {
            _appStoreId = id;
            _trackProgress = track;
        }
    }

    /// <summary>
    /// Fields and properties alternate on purpose: listing all fields before all properties would
    /// give A, C, B, d instead of the expected A, B, C, d.
    /// </summary>
    public class Mixed
    {
        public int A;

        public string B { get; set; } = "b";

        public int C;

        public int ReadOnlyAuto { get; } = 5;

        /// <summary>
        /// A private setter is not enough to be stored: like ReadOnlyAuto, this property is absent
        /// from the expected text.
        /// </summary>
        public int PrivateSet { get; private set; } = 6;

        [JsonPropertyName("d")] public int D { get; set; }
    }

    public class Container
    {
        /// <summary>
        /// The initializer matters: reading "{}" sets nothing, so the list made here is what the
        /// test finds.
        /// </summary>
        public List<Step> ProgressList = new();

        public Step[]? Missing;
    }

    public class Base
    {
        public int First;
    }

    public sealed class Derived : Base
    {
        public int Second;
    }

    /// <summary>
    /// Live and Calls are public but readonly, and neither appears in the written text. The content
    /// travels through _stored, which the first hook fills from Live and the second empties back
    /// into Live.
    /// </summary>
    public sealed class Hooked : ISerializationCallbackReceiver
    {
        [Stored] private string[]? _stored;
        public readonly List<string> Live = new();
        public readonly List<string> Calls = new();

        public void OnBeforeSerialize()
        {
            Calls.Add("before");
            _stored = Live.ToArray();
        }

        public void OnAfterDeserialize()
        {
            Calls.Add("after");
            Live.AddRange(_stored ?? []);
            _stored = null;
        }
    }

    private sealed class NoPublicConstructor
    {
        /// <summary>
        /// Starts at 7 so that reading 3 proves the value came from the text and not from this
        /// initializer.
        /// </summary>
        public int Value = 7;

        private NoPublicConstructor()
        {
        }
    }

    [Fact]
    public void Writes_compact_json_with_fields_in_declaration_order_and_skips_getter_only_properties()
    {
        var step = new Step { stepName = "L003", stepCount = 1, stepDuration = 41, status = 0 };
        var result = JsonObjectSerializer.ToJson(step);
        Assert.True(result.Success, result.Error);
        Assert.Equal("{\"stepName\":\"L003\",\"stepCount\":1,\"stepDuration\":41,\"status\":0}", result.Value);
    }

    [Fact]
    public void Orders_fields_and_auto_properties_together_and_honours_names_given_by_attribute()
    {
        var json = JsonObjectSerializer.ToJson(new Mixed { A = 1, C = 3, D = 4 }).Value;
        Assert.Equal("{\"A\":1,\"B\":\"b\",\"C\":3,\"d\":4}", json);
    }

    [Fact]
    public void Private_fields_are_stored_only_when_marked_and_public_ones_can_be_left_out()
    {
        // Set to true, which differs from the default, so that finding false after the round trip
        // shows the flag was really left out of the text.
        var settings = new Settings { PersistentProgressEnabled = true };
        settings.Set("123", true);
        var json = JsonObjectSerializer.ToJson(settings).Value;
        Assert.Equal("{\"appStoreId\":\"123\",\"_trackProgress\":true}", json);

        var back = JsonObjectSerializer.FromJson<Settings>(json).Value!;
        Assert.Equal("123", back.AppStoreId);
        Assert.True(back.TrackProgress);
        Assert.False(back.PersistentProgressEnabled);
    }

    [Fact]
    public void One_letter_members_of_a_value_record_round_trip_and_absent_text_is_written_empty()
    {
        // AdNetwork stays null and is written as an empty string, so a null text does not come
        // back as null from a round trip.
        var json = JsonObjectSerializer.ToJson(new Impression { WatchCount = 2, AdRevenue = 0.25f }).Value;
        Assert.Equal("{\"n\":\"\",\"c\":2,\"r\":0.25}", json);

        var back = JsonObjectSerializer.FromJson<Impression>("{\"n\":\"admob\",\"c\":3,\"r\":1.5}");
        Assert.True(back.Success, back.Error);
        Assert.Equal(("admob", 3, 1.5f), (back.Value.AdNetwork, back.Value.WatchCount, back.Value.AdRevenue));
    }

    [Fact]
    public void Nested_lists_round_trip_absent_arrays_are_written_empty_and_missing_members_keep_their_defaults()
    {
        var container = new Container();
        container.ProgressList.Add(new Step { stepName = "L001", stepCount = 1, status = 1 });
        var json = JsonObjectSerializer.ToJson(container).Value;
        Assert.Equal("{\"ProgressList\":[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":0,\"status\":1}],\"Missing\":[]}", json);

        var back = JsonObjectSerializer.FromJson<Container>(json).Value!;
        // Key joins stepName and status, so "L001" with status 1 gives "L0011"; one comparison
        // checks both members.
        Assert.Equal("L0011", Assert.Single(back.ProgressList).Key);

        var empty = JsonObjectSerializer.FromJson<Container>("{}").Value!;
        Assert.NotNull(empty.ProgressList);
        Assert.Empty(empty.ProgressList);
    }

    [Fact]
    public void Base_class_members_come_first_and_unknown_members_are_skipped()
    {
        Assert.Equal("{\"First\":1,\"Second\":2}", JsonObjectSerializer.ToJson(new Derived { First = 1, Second = 2 }).Value);
        // The unknown member holds an object with an array inside, so the reader has to skip a
        // whole nested value before it reaches Second. First is absent and keeps 0.
        var back = JsonObjectSerializer.FromJson<Derived>("{\"Other\":{\"x\":[1,2]},\"Second\":5}").Value!;
        Assert.Equal((0, 5), (back.First, back.Second));
    }

    [Fact]
    public void Hooks_run_before_writing_and_after_reading()
    {
        var hooked = new Hooked();
        hooked.Live.AddRange(["a", "b"]);
        var json = JsonObjectSerializer.ToJson(hooked).Value;
        Assert.Equal("{\"_stored\":[\"a\",\"b\"]}", json);
        Assert.Equal(["before"], hooked.Calls);

        // The record read back is a new object, and Calls is not stored, so its list shows only
        // the hook that ran on reading.
        var back = JsonObjectSerializer.FromJson<Hooked>(json).Value!;
        Assert.Equal(["a", "b"], back.Live);
        Assert.Equal(["after"], back.Calls);
    }

    [Fact]
    public void Records_with_a_private_parameterless_constructor_are_read()
    {
        var back = JsonObjectSerializer.FromJson<NoPublicConstructor>("{\"Value\":3}");
        Assert.True(back.Success, back.Error);
        Assert.Equal(3, back.Value!.Value);
    }

    /// <summary>
    /// The rows cover blank input, a bare null, cut-off text, a wrong kind, a fraction or null for
    /// an int, a list at the root, a trailing comma, content after the object, and a comment.
    /// 99999999999 fails because it exceeds the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("{\"stepName\":")]
    [InlineData("{\"stepCount\":\"many\"}")]
    [InlineData("{\"stepCount\":1.5}")]
    [InlineData("[1,2]")]
    [InlineData("{\"stepName\":\"a\",}")]
    [InlineData("{\"stepCount\":99999999999}")]
    [InlineData("{\"stepCount\":null}")]
    [InlineData("{\"stepName\":\"a\"} x")]
    [InlineData("{\"stepName\":\"a\"}{}")]
    [InlineData("{\"stepName\":\"a\" /* note */}")]
    public void Malformed_input_gives_an_error_result_instead_of_throwing(string? json)
    {
        var result = JsonObjectSerializer.FromJson<Step>(json);
        Assert.False(result.Success);
        Assert.False(string.IsNullOrWhiteSpace(result.Error));
        Assert.Null(result.Value);
    }

    [Fact]
    public void Writing_null_or_an_unsupported_value_gives_an_error_result()
    {
        Assert.False(JsonObjectSerializer.ToJson(null).Success);
        var cyclic = new Cyclic();
        // The record points to itself, so following Next would never end. The serializer has to
        // stop with an error that names the type.
        cyclic.Next = cyclic;
        var result = JsonObjectSerializer.ToJson(cyclic);
        Assert.False(result.Success);
        Assert.Contains(nameof(Cyclic), result.Error, StringComparison.Ordinal);

        // a JSON text that is not valid UTF-16 (a lone surrogate) is refused, not changed
        Assert.False(JsonObjectSerializer.FromJson<Step>("{\"stepName\":\"\uD800\"}").Success);
    }

    public sealed class Cyclic
    {
        public Cyclic? Next;
    }

    [Fact]
    public void Overwrite_sets_only_the_members_present_and_leaves_the_record_untouched_on_error()
    {
        var step = new Step { stepName = "L002", stepCount = 1, stepDuration = 9, status = 1 };
        Assert.True(JsonObjectSerializer.FromJsonOverwrite("{\"stepDuration\":12}", step).Success);
        Assert.Equal(("L002", 12), (step.stepName, step.stepDuration));

        // The good stepName comes before the bad status, so applying members while parsing would
        // leave "X" behind. The checks below require both old values, which means nothing is
        // applied until the whole text is known to be good.
        var failed = JsonObjectSerializer.FromJsonOverwrite("{\"stepName\":\"X\",\"status\":\"bad\"}", step);
        Assert.False(failed.Success);
        Assert.Equal(("L002", 1), (step.stepName, step.status));
        // A list at the root, extra content after the object and a missing closing brace each fail
        // too. The last assertion shows that stepDuration still has the 12 from the one successful
        // overwrite.
        Assert.False(JsonObjectSerializer.FromJsonOverwrite("[]", step).Success);
        Assert.False(JsonObjectSerializer.FromJsonOverwrite("{\"stepName\":\"X\"} 5", step).Success);
        Assert.False(JsonObjectSerializer.FromJsonOverwrite("{\"stepName\":\"X\"", step).Success);
        Assert.Equal(("L002", 12, 1), (step.stepName, step.stepDuration, step.status));
    }

    [Fact]
    public void Texts_with_quotes_and_non_ascii_letters_are_escaped_minimally_and_round_trip()
    {
        var step = new Step { stepName = "{\"a\":\"ğü\"}" };
        var json = JsonObjectSerializer.ToJson(step).Value!;
        Assert.StartsWith("{\"stepName\":\"{\\\"a\\\":\\\"ğü\\\"}\"", json, StringComparison.Ordinal);
        Assert.Equal(step.stepName, JsonObjectSerializer.FromJson<Step>(json).Value!.stepName);
    }
    /// <summary>A collection that keeps its content in stored fields only while it is written or read.</summary>
    public sealed class Bag : IEnumerable<string>, ISerializationCallbackReceiver
    {
        private readonly List<string> _items = new();
        [Stored("items")] private string[]? _stored;

        public void Add(string item) => _items.Add(item);

        public void OnBeforeSerialize() => _stored = _items.ToArray();

        public void OnAfterDeserialize()
        {
            // Null here means the text had no "items" member, as with {"other":1}; the current
            // content is then kept.
            if (_stored is null)
                return;
            // Clearing first makes the read content replace what the bag held instead of being
            // added to it.
            _items.Clear();
            _items.AddRange(_stored);
            _stored = null;
        }

        public IEnumerator<string> GetEnumerator() => _items.GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    [Fact]
    public void A_collection_with_hooks_is_stored_as_an_object_of_its_stored_members()
    {
        // The braces call Bag.Add for each text, which C# allows because Bag is enumerable and has
        // an Add method.
        var bag = new Bag { "a", "b" };
        // Bag can be enumerated as texts, yet inside the list it must appear as an object with
        // "items". The last assertion holds the same rule for reading, where a plain list of texts
        // is refused.
        var json = JsonObjectSerializer.ToJson(new List<Bag> { bag }).Value;
        Assert.Equal("[{\"items\":[\"a\",\"b\"]}]", json);
        var back = JsonObjectSerializer.FromJson<List<Bag>>(json).Value!;
        Assert.Equal(["a", "b"], Assert.Single(back));
        Assert.Empty(JsonObjectSerializer.FromJson<Bag>("{\"other\":1}").Value!);
        Assert.False(JsonObjectSerializer.FromJson<Bag>("[\"a\"]").Success);
    }

    public sealed class WithTable
    {
        /// <summary>
        /// Holds an entry, so that the refusal concerns the dictionary kind and not a null or empty
        /// value.
        /// </summary>
        public Dictionary<string, int> Table = new() { ["a"] = 1 };
    }

    public sealed class WithAnything
    {
        public object Anything = 3;
    }

    public sealed class WithTime
    {
        public DateTime At = DateTime.UnixEpoch;
    }

    public struct Cell
    {
        public int Value;
    }

    public sealed class Cells
    {
        public List<Cell> List = new();

        public Cell[] Array = [];
    }

    /// <summary>
    /// Each row pairs a record type with a text that fits its member, so reading fails because of
    /// the member's kind and not because the text is malformed.
    /// </summary>
    public static TheoryData<string, Type> UnstorableRecords => new()
    {
        // members of kinds the serializer does not store are refused, never written half or guessed
        { "{\"Table\":{\"a\":1}}", typeof(WithTable) },
        { "{\"Anything\":3}", typeof(WithAnything) },
        { "{\"At\":\"1970-01-01T00:00:00Z\"}", typeof(WithTime) },
    };

    [Theory]
    [MemberData(nameof(UnstorableRecords))]
    public void Records_with_members_of_unstorable_kinds_give_error_results_both_ways(string json, Type type)
    {
        // The type is known only at run time, so the record is made by reflection, which needs a
        // public parameterless constructor.
        var written = JsonObjectSerializer.ToJson(Activator.CreateInstance(type));
        Assert.False(written.Success);
        Assert.Contains(type.Name, written.Error, StringComparison.Ordinal);
        // FromJson takes its type as a type argument, so each row needs its own branch here. A
        // type added to UnstorableRecords without a branch would be read as WithTime.
        var read = type == typeof(WithTable) ? JsonObjectSerializer.FromJson<WithTable>(json).Error
            : type == typeof(WithAnything) ? JsonObjectSerializer.FromJson<WithAnything>(json).Error
            : JsonObjectSerializer.FromJson<WithTime>(json).Error;
        Assert.False(string.IsNullOrEmpty(read));
    }

    /// <summary>
    /// Cell is a struct and cannot be null, so null is refused as an element of a list or array,
    /// and also for the int inside it. The last two rows put an object where a list belongs and a
    /// list where a Cell belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"List\":[{\"Value\":1},null]}")]
    [InlineData("{\"Array\":[null]}")]
    [InlineData("{\"List\":[{\"Value\":null}]}")]
    [InlineData("{\"List\":{\"Value\":1}}")]
    [InlineData("{\"Array\":[[]]}")]
    public void Nothing_in_place_of_a_value_record_or_a_list_of_the_wrong_shape_is_an_error(string json) =>
        Assert.False(JsonObjectSerializer.FromJson<Cells>(json).Success);

    [Fact]
    public void Lists_and_arrays_of_value_records_round_trip_and_null_lists_read_as_null()
    {
        var back = JsonObjectSerializer.FromJson<Cells>("{\"List\":[{\"Value\":1},{\"Value\":2}],\"Array\":[{\"Value\":3}]}").Value!;
        Assert.Equal([1, 2], back.List.Select(static c => c.Value));
        Assert.Equal(3, Assert.Single(back.Array).Value);
        // An explicit null replaces the list made by the initializer, unlike an absent member,
        // which leaves it alone.
        var cleared = JsonObjectSerializer.FromJson<Cells>("{\"List\":null}").Value!;
        Assert.Null(cleared.List);
        // Null lists are written as [], so null can be read but does not survive being written
        // again.
        Assert.Equal("{\"List\":[],\"Array\":[{\"Value\":3}]}", JsonObjectSerializer.ToJson(new Cells { List = null!, Array = back.Array }).Value);
    }

    /// <summary>A record whose hook writes another record as JSON while it is being written itself.</summary>
    public sealed class Nested : ISerializationCallbackReceiver
    {
        /// <summary>
        /// Before and After surround _inner, so text lost or mixed up on either side of the nested
        /// write would show in the expected string.
        /// </summary>
        public string? Before;
        [Stored] private string? _inner;
        public string? After;

        public string? Inner => _inner;

        /// <summary>
        /// Calls ToJson while the outer ToJson is still running. Any working state shared between
        /// the two calls would spoil the outer text.
        /// </summary>
        public void OnBeforeSerialize() => _inner = JsonObjectSerializer.ToJson(new Step { stepName = "inner" }).Value;

        public void OnAfterDeserialize()
        {
        }
    }

    [Fact]
    public void A_hook_that_writes_json_itself_does_not_disturb_the_text_being_written()
    {
        var json = JsonObjectSerializer.ToJson(new Nested { Before = "b", After = "a" }).Value;
        Assert.Equal("{\"Before\":\"b\",\"_inner\":\"{\\\"stepName\\\":\\\"inner\\\",\\\"stepCount\\\":0,\\\"stepDuration\\\":0,\\\"status\\\":0}\",\"After\":\"a\"}", json);
        // Reads twice: the outer text gives Inner as a plain string, which is itself JSON for a
        // Step.
        Assert.Equal("inner", JsonObjectSerializer.FromJson<Step>(JsonObjectSerializer.FromJson<Nested>(json).Value!.Inner).Value!.stepName);
    }

    public enum Wide : ulong
    {
        /// <summary>
        /// 18446744073709551615 does not fit in a long, so going through a signed number on the way
        /// to or from the text would fail or change it.
        /// </summary>
        Top = ulong.MaxValue,
    }

    public enum Narrow : sbyte
    {
        Low = -128,
    }

    public sealed class Kinds
    {
        public Wide Wide = Wide.Top;
        public Narrow Narrow = Narrow.Low;
        /// <summary>
        /// Left null, it is written as null, unlike null texts and lists, which are written empty.
        /// </summary>
        public Wide? Maybe;
    }

    [Fact]
    public void Enums_of_every_width_are_stored_by_their_number()
    {
        var json = JsonObjectSerializer.ToJson(new Kinds()).Value;
        Assert.Equal("{\"Wide\":18446744073709551615,\"Narrow\":-128,\"Maybe\":null}", json);
        var back = JsonObjectSerializer.FromJson<Kinds>("{\"Wide\":0,\"Narrow\":5,\"Maybe\":18446744073709551615}").Value!;
        Assert.Equal(((Wide)0, (Narrow)5, (Wide?)Wide.Top), (back.Wide, back.Narrow, back.Maybe));
        // 200 fits in a byte but not in an sbyte, whose maximum is 127. It must be refused and not
        // wrapped to -56.
        Assert.False(JsonObjectSerializer.FromJson<Kinds>("{\"Narrow\":200}").Success);
    }
}
