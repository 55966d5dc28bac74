/*
 * Checks how JsonRecord turns the public instance fields of plain classes into JSON and back.
 * Sample carries a field of each supported kind, plus members that must be passed over, and its
 * initial values serve as the defaults against which changes are seen. FromJsonOverwrite is all or
 * nothing: one bad value throws and leaves the object as it was. FromJsonOverwriteByKey works key
 * by key instead, keeping or clamping a bad value and returning a note for it.
 */
using Hookline.Engine.Platform;
using Xunit;

namespace Hookline.Tests.Engine.Platform;

public class JsonRecordTests
{
    /// <summary>
    /// The gap before 7 tells the numeric value from the position: Blue must be written as 7, not
    /// 2.
    /// </summary>
    public enum Tint { Red = 0, Green = 1, Blue = 7 }

    public class Item
    {
        public string label = "none";
        public int count = 1;
    }

    public class Inner
    {
        public int depth = 2;
        public bool flag = true;
    }

    // Declared out of alphabetical order on purpose.
    public class Sample
    {
        public int zeta = 5;
        public string? alpha = null;
        public float mid = 0.5f;
        public Tint tint = Tint.Blue;
        public List<Item> items = new() { new Item { label = "a", count = 2 } };
        public bool[] flags = { true, false };
        public Inner inner = new();
        /// <summary>
        /// 1099511627776, too large for an int, so a reader or writer that went through int would
        /// lose it.
        /// </summary>
        public long big = 1L << 40;
        public double precise = 0.1;
        /// <summary>
        /// This field and the two after it are left out of the JSON, each for its own reason: the
        /// attribute, the type object, and being static.
        /// </summary>
        [NonSerialized] public int skipped = 9;
        public object? opaque = "not a record field";
        public static int shared = 3;
    }

    [Fact]
    public void Pretty_output_keeps_declaration_order_one_key_per_line_indented_by_four()
    {
        string expected =
            "{\n" +
            "    \"zeta\": 5,\n" +
            "    \"alpha\": \"\",\n" +
            "    \"mid\": 0.5,\n" +
            "    \"tint\": 7,\n" +
            "    \"items\": [\n" +
            "        {\n" +
            "            \"label\": \"a\",\n" +
            "            \"count\": 2\n" +
            "        }\n" +
            "    ],\n" +
            "    \"flags\": [\n" +
            "        true,\n" +
            "        false\n" +
            "    ],\n" +
            "    \"inner\": {\n" +
            "        \"depth\": 2,\n" +
            "        \"flag\": true\n" +
            "    },\n" +
            "    \"big\": 1099511627776,\n" +
            "    \"precise\": 0.1\n" +
            "}";
        // The lines are joined by a bare \n, so output with the platform's own line ending would
        // fail on Windows. The null alpha is written as an empty string.
        Assert.Equal(expected, JsonRecord.ToJson(new Sample(), true));
        Assert.Equal("{\"zeta\":5,\"alpha\":\"\",\"mid\":0.5,\"tint\":7,\"items\":[{\"label\":\"a\",\"count\":2}],\"flags\":[true,false],\"inner\":{\"depth\":2,\"flag\":true},\"big\":1099511627776,\"precise\":0.1}",
                     JsonRecord.ToJson(new Sample(), false));
    }

    [Fact]
    public void Overwrite_replaces_present_keys_keeps_absent_ones_and_ignores_unknown_ones()
    {
        var s = new Sample { alpha = "kept", mid = 2f };
        // The last three keys name real members of Sample, but not record fields, so they must be
        // ignored just like the unknown one.
        JsonRecord.FromJsonOverwrite("""{"zeta": 11, "unknown": [1, {"x": 2}], "tint": 1, "skipped": 100, "opaque": 4, "shared": 8}""", s);
        Assert.Equal(11, s.zeta);
        Assert.Equal(Tint.Green, s.tint);
        Assert.Equal("kept", s.alpha);
        Assert.Equal(2f, s.mid);
        Assert.Equal(9, s.skipped);
        Assert.Equal("not a record field", s.opaque);
        Assert.Equal(3, Sample.shared);
    }

    [Fact]
    public void Key_names_match_exactly()
    {
        var s = new Sample();
        JsonRecord.FromJsonOverwrite("""{"Zeta": 1, "ZETA": 2}""", s);
        Assert.Equal(5, s.zeta);
    }

    /// <summary>
    /// What counts is the value, not the spelling: 3.0 and 3e0 are whole and therefore accepted,
    /// while 3.5 is refused in the bad input test.
    /// </summary>
    [Theory]
    [InlineData("3", 3)]
    [InlineData("3.0", 3)]
    [InlineData("3e0", 3)]
    [InlineData("-0.0", 0)]
    [InlineData("2147483647", int.MaxValue)]
    public void Integer_fields_take_numbers_with_or_without_a_fraction(string number, int expected)
    {
        var s = new Sample();
        JsonRecord.FromJsonOverwrite("{\"zeta\": " + number + "}", s);
        Assert.Equal(expected, s.zeta);
    }

    [Fact]
    public void Float_and_double_fields_take_integers()
    {
        var s = JsonRecord.FromJson<Sample>("""{"mid": 1, "precise": -4, "big": 7.0}""");
        Assert.Equal(1f, s.mid);
        Assert.Equal(-4.0, s.precise);
        Assert.Equal(7L, s.big);
    }

    /// <summary>
    /// The cases cover a fraction, one past int.MaxValue, wrong types at the top and inside an
    /// array, a float overflow, half a surrogate pair, a root that is no object, and text that is
    /// cut off or no JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"zeta": 3.5}""")]
    [InlineData("""{"zeta": 2147483648}""")]
    [InlineData("""{"zeta": "3"}""")]
    [InlineData("""{"zeta": true}""")]
    [InlineData("""{"flags": [true, 1]}""")]
    [InlineData("""{"items": {"label": "x"}}""")]
    [InlineData("""{"inner": 5}""")]
    [InlineData("""{"mid": 1e60}""")]
    [InlineData("""{"alpha": 12}""")]
    [InlineData("""{"alpha": "\ud800"}""")]
    [InlineData("""[1, 2]""")]
    [InlineData("""{"zeta": 1""")]
    [InlineData("")]
    [InlineData("not json")]
    public void Bad_input_throws_FormatException_and_changes_nothing(string json)
    {
        var s = new Sample();
        string before = JsonRecord.ToJson(s, false);
        // A good key before the bad one must not have been applied either.
        string withGoodKeyFirst = json.StartsWith('{') ? "{\"big\": 1, " + json[1..] : json;
        // For {"zeta": 3.5} the text becomes {"big": 1, "zeta": 3.5}. Had big been applied before
        // zeta failed, the comparison below would show 1 in place of 1099511627776.
        Assert.Throws<FormatException>(() => JsonRecord.FromJsonOverwrite(withGoodKeyFirst, s));
        Assert.Equal(before, JsonRecord.ToJson(s, false));
    }

    [Fact]
    public void Key_by_key_reading_keeps_a_bad_key_whole_and_brings_numbers_into_range()
    {
        var s = new Sample();
        // Out of range numbers go to the nearest limit, so 1e12 becomes int.MaxValue and 1e400
        // double.MaxValue. Values of the wrong type leave the field alone: alpha stays null.
        var notes = JsonRecord.FromJsonOverwriteByKey(
            """{"\ud800": 1, "zeta": 1e12, "alpha": 4, "mid": -1e60, "flags": [false, 2], "inner": {"depth": 3, "flag": "yes"}, "big": 3, "items": [{"count": -5e9}, {"count": 1e400}], "precise": 1e400}""", s);
        Assert.Equal((int.MaxValue, null, -float.MaxValue, 3L, double.MaxValue), (s.zeta, s.alpha, s.mid, s.big, s.precise));
        Assert.Equal(new[] { true, false }, s.flags);
        Assert.Equal(2, s.inner.depth); // the nested record is one key: kept whole
        Assert.Equal(new[] { int.MinValue, int.MaxValue }, s.items.Select(i => i.count));
        // Kept is true where the old value stayed and false where a number was clamped. Notes come
        // in the order of the keys, one for items although both its counts were clamped, and none
        // for big, which was fine, or for the key that is not valid Unicode.
        Assert.Equal(new[] { ("zeta", false), ("alpha", true), ("mid", false), ("flags", true), ("inner", true), ("items", false), ("precise", false) },
                     notes.Select(n => (n.Key, n.Kept)));
        Assert.Equal("1e12", notes[0].Value);
        // The problem names the element within the array, while the note's key is the whole field.
        Assert.Contains("flags[1]", notes[3].Problem);

        Assert.Throws<FormatException>(() => JsonRecord.FromJsonOverwriteByKey("[1]", s));
        Assert.Equal(int.MaxValue, s.zeta); // a file that fails whole changes nothing

        // Text that is not valid Unicode is a bad value of its key alone.
        notes = JsonRecord.FromJsonOverwriteByKey("""{"zeta": 1, "alpha": "\udc00"}""", s);
        Assert.Equal((1, null), (s.zeta, s.alpha));
        Assert.Equal(("alpha", true), (Assert.Single(notes).Key, notes[0].Kept));
    }

    [Fact]
    public void Arrays_and_lists_are_replaced_by_new_ones_of_the_given_length()
    {
        var s = new Sample();
        var oldItems = s.items;
        var oldFlags = s.flags;
        JsonRecord.FromJsonOverwrite("""{"items": [{"count": 4}, {"label": "b"}, {}], "flags": [false, false, true, true]}""", s);
        Assert.NotSame(oldItems, s.items);
        Assert.NotSame(oldFlags, s.flags);
        Assert.Single(oldItems);
        // New items start from the defaults of Item and not from the old element at the same
        // index: the first has label none, where the old one had a.
        Assert.Equal(new[] { ("none", 4), ("b", 1), ("none", 1) }, s.items.Select(i => (i.label, i.count)));
        Assert.Equal(new[] { false, false, true, true }, s.flags);

        // A null for an array gives an empty array, so code that loops over the field needs no
        // null check after reading.
        JsonRecord.FromJsonOverwrite("""{"items": [], "flags": null}""", s);
        Assert.Empty(s.items);
        Assert.Empty(s.flags);
    }

    [Fact]
    public void Nested_records_are_overwritten_in_place()
    {
        var s = new Sample();
        var inner = s.inner;
        JsonRecord.FromJsonOverwrite("""{"inner": {"depth": 9}}""", s);
        // Unlike lists, a nested record keeps its instance, so references held elsewhere see the
        // new depth, and flag, which was absent, keeps its value.
        Assert.Same(inner, s.inner);
        Assert.Equal(9, s.inner.depth);
        Assert.True(s.inner.flag);
    }

    public struct Point { public int x; public int y; }
    /// <summary>
    /// A list of lists is not a supported field type, so nested is neither read nor written.
    /// </summary>
    public class WithStruct { public Point p = new() { x = 1, y = 2 }; public List<List<int>>? nested; }

    [Fact]
    public void Struct_fields_round_trip_and_lists_of_lists_are_not_fields()
    {
        var w = new WithStruct();
        JsonRecord.FromJsonOverwrite("""{"p": {"y": 5}, "nested": [[1]]}""", w);
        // Only y was given; x keeps 1, so the struct is updated from its present value and not
        // built anew.
        Assert.Equal((1, 5), (w.p.x, w.p.y));
        Assert.Null(w.nested);
        Assert.Equal("{\"p\":{\"x\":1,\"y\":5}}", JsonRecord.ToJson(w));
    }

    [Fact]
    public void Round_trip_keeps_every_value()
    {
        var s = new Sample { zeta = -7, alpha = "quote \" and ü", mid = 0.1f, tint = Tint.Red, big = long.MinValue, precise = 1.0 / 3.0 };
        s.items.Add(new Item { label = "z", count = int.MinValue });
        var back = JsonRecord.FromJson<Sample>(JsonRecord.ToJson(s, true));
        Assert.Equal(JsonRecord.ToJson(s, false), JsonRecord.ToJson(back, false));
        // Equal JSON alone would not reveal a digit lost in the first writing, since both texts
        // would then lack it, so the values are also checked against the ones put in.
        Assert.Equal(0.1f, back.mid);
        Assert.Equal(1.0 / 3.0, back.precise);
        Assert.Equal("quote \" and ü", back.alpha);
    }

    [Fact]
    public void Null_lists_and_records_are_written_empty_and_non_finite_numbers_refused()
    {
        var s = new Sample { items = null!, flags = null!, inner = null! };
        var json = JsonRecord.ToJson(s, false);
        Assert.Contains("\"items\":[]", json);
        Assert.Contains("\"flags\":[]", json);
        // A null record is written with the defaults of its class, here depth 2 and flag true.
        Assert.Contains("\"inner\":{\"depth\":2,\"flag\":true}", json);
        Assert.Throws<FormatException>(() => JsonRecord.ToJson(new Sample { mid = float.NaN }));
    }
}
