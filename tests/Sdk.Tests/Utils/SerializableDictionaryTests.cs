/*
 * Pins the stored JSON form of SerializableDictionary, two arrays m_keys and m_values matched by
 * index, by passing dictionaries through JsonObjectSerializer and comparing exact text or the
 * entries read back. The cases run from round trips and a dictionary nested in a record to
 * repeated keys, arrays that are missing or of unequal length, and malformed text. The last test
 * leaves serialization aside and works through the dictionary interfaces. Each test builds its own
 * dictionary, so none depends on another's state.
 */
using Bounceline.Engine.Serialization;
using Tovra.Gm.Utils;

namespace Tovra.Gm.Tests.Utils;

public class SerializableDictionaryTests
{
    /// <summary>
    /// The field names and their order appear literally in the expected JSON, so renaming or
    /// reordering a field breaks the round-trip test.
    /// </summary>
    public sealed class Progress
    {
        public string? stepName;
        public int stepCount;
        public int stepDuration;
        public int status;
    }

    public sealed class Holder
    {
        public SerializableDictionary<string, int> Table = new();
    }

    [Fact]
    public void Written_and_read_back_the_pairs_stay_paired_by_position()
    {
        // The second entry leaves status unset, which proves that a default 0 is written out and
        // not omitted.
        var dict = new SerializableDictionary<string, Progress>
        {
            ["L0011"] = new Progress { stepName = "L001", stepCount = 2, stepDuration = 30, status = 1 },
            ["L0020"] = new Progress { stepName = "L002", stepCount = 1, stepDuration = 41 },
        };
        var json = JsonObjectSerializer.ToJson(dict).Value;
        Assert.Equal(
            "{\"m_keys\":[\"L0011\",\"L0020\"],\"m_values\":[{\"stepName\":\"L001\",\"stepCount\":2,\"stepDuration\":30,\"status\":1},"
            + "{\"stepName\":\"L002\",\"stepCount\":1,\"stepDuration\":41,\"status\":0}]}",
            json);

        var back = JsonObjectSerializer.FromJson<SerializableDictionary<string, Progress>>(json);
        Assert.True(back.Success, back.Error);
        Assert.Equal(["L0011", "L0020"], back.Value!.Keys);
        Assert.Equal(["L001", "L002"], back.Value.Values.Select(static p => p.stepName));
        Assert.Equal(41, back.Value["L0020"].stepDuration);
    }

    [Fact]
    public void An_empty_dictionary_is_two_empty_arrays_and_reads_back_empty()
    {
        var json = JsonObjectSerializer.ToJson(new SerializableDictionary<string, int>()).Value;
        Assert.Equal("{\"m_keys\":[],\"m_values\":[]}", json);
        Assert.Empty(JsonObjectSerializer.FromJson<SerializableDictionary<string, int>>(json).Value!);
    }

    [Fact]
    public void A_dictionary_inside_a_record_keeps_its_stored_form()
    {
        var holder = new Holder();
        holder.Table.Add("a", 1);
        var json = JsonObjectSerializer.ToJson(holder).Value;
        Assert.Equal("{\"Table\":{\"m_keys\":[\"a\"],\"m_values\":[1]}}", json);
        Assert.Equal(1, JsonObjectSerializer.FromJson<Holder>(json).Value!.Table["a"]);
    }

    [Fact]
    public void A_key_repeated_later_in_the_arrays_replaces_the_earlier_value()
    {
        var back = JsonObjectSerializer.FromJson<SerializableDictionary<string, int>>("{\"m_keys\":[\"a\",\"b\",\"a\"],\"m_values\":[1,2,3]}").Value!;
        // Index 2 overwrites the value from index 0, but "a" keeps its place ahead of "b", so
        // three stored pairs become two entries.
        Assert.Equal([new("a", 3), new KeyValuePair<string, int>("b", 2)], back);
    }

    [Theory]
    [InlineData("{\"m_keys\":[\"x\",\"y\"],\"m_values\":[9]}")]
    [InlineData("{\"m_keys\":[\"x\"]}")]
    [InlineData("{\"m_values\":[9]}")]
    [InlineData("{}")]
    public void Missing_or_mismatched_arrays_leave_the_dictionary_as_it_was(string json)
    {
        // The existing entry shows that a mismatch is not loaded in part: two keys with one value
        // must not add x = 9 or clear "kept".
        var dict = new SerializableDictionary<string, int> { ["kept"] = 7 };
        Assert.True(JsonObjectSerializer.FromJsonOverwrite(json, dict).Success);
        Assert.Equal([new KeyValuePair<string, int>("kept", 7)], dict);

        // The same text read into a new dictionary also succeeds, so Success alone does not mean
        // that entries were loaded.
        var fresh = JsonObjectSerializer.FromJson<SerializableDictionary<string, int>>(json);
        Assert.True(fresh.Success, fresh.Error);
        Assert.Empty(fresh.Value!);
    }

    /// <summary>
    /// In turn: an array where an object belongs, a null key, a value of the wrong type, and text
    /// cut short. An escaping exception would fail the test too.
    /// </summary>
    [Theory]
    [InlineData("[\"a\"]")]
    [InlineData("{\"m_keys\":[null],\"m_values\":[1]}")]
    [InlineData("{\"m_keys\":[\"a\"],\"m_values\":[\"one\"]}")]
    [InlineData("{\"m_keys\":")]
    public void Malformed_stored_text_gives_an_error_result(string json)
    {
        Assert.False(JsonObjectSerializer.FromJson<SerializableDictionary<string, int>>(json).Success);
    }

    [Fact]
    public void The_dictionary_operations_reach_the_live_entries()
    {
        var dict = new SerializableDictionary<string, int> { { "a", 1 } };
        dict.Add(new KeyValuePair<string, int>("b", 2));
        Assert.True(dict.Remove("a"));
        Assert.True(dict.TryGetValue("b", out var b) && b == 2);
        var untyped = (System.Collections.IDictionary)dict;
        untyped["c"] = 3;
        Assert.True(untyped.Contains("c"));
        // "a" was removed and "c" came in through the untyped interface, so "b" and "c" remain.
        Assert.Equal(2, dict.Count);
        dict.Clear();
        Assert.Empty(dict);
    }
}
