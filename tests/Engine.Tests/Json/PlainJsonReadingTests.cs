/*
 * Specifies how PlainJson turns text or UTF-8 bytes into records, and how writing and reading fit
 * together. Two readings are compared: Mobile leaves absent nested records and lists null, while
 * Launcher fills them in and also accepts a top-level array as a list. Rules common to both are
 * run as theories or repeated calls over the two. Input falls into three groups: empty text gives
 * null, fitting JSON gives a record, and anything else must end in a JsonException.
 */
using System.Text;
using System.Text.Json;
using Quillmark.Engine.Json;

namespace Quillmark.Engine.Tests.Json;

public sealed class PlainJsonReadingTests
{
    public static TheoryData<PlainJsonReading> Readings => [PlainJsonReading.Mobile, PlainJsonReading.Launcher];

    /// <summary>
    /// Read as Scalars, these rows fail for different reasons: broken syntax, a value of the wrong
    /// kind for its field, or a number out of range. For example, 2147483648 is one more than an
    /// int holds, and "1" in quotes is not accepted as a number.
    /// </summary>
    public static TheoryData<string> NotJson =>
    [
        "{",
        "not json",
        "{\"i\":}",
        "{\"i\":1} trailing",
        "{'i':1}",
        "{\"i\":1,}",
        "{\"i\":\"1\"}",
        "{\"s\":5}",
        "{\"b\":1}",
        "{\"i\":2147483648}",
        "{\"tint\":\"Blue\"}",
        "{\"i\":1.5}",
        "\"text\"",
        "42",

        // JSON null is a value, not an empty text, and no record.
        "null",
        " null\n",

        // White space that JSON does not know makes a text to parse, not an empty one.
        "\u00A0",

        // A number beyond its field's range fails where it enters instead of reading as an infinity.
        "{\"d\":1e400}",
        "{\"d\":-1e400}",
        "{\"f\":1e39}",
        "{\"l\":9223372036854775808}",
        "{\"d\":NaN}",
        "{\"d\":\"Infinity\"}",
    ];

    [Theory]
    [MemberData(nameof(Readings))]
    public void Keys_match_field_names_exactly_and_unknown_keys_are_skipped(PlainJsonReading reading)
    {
        // Only "portalGameId" and "segmentId" match fields exactly. "PortalGameId" and "appid"
        // differ in case and "AppId" names a property, so the result is 4 and not 5, and `appId`
        // stays null. The nested value of "zzz" has to be skipped whole for the later keys to be
        // found.
        const string json = """{"PortalGameId":5,"appid":"lower","zzz":{"deep":[1,{"x":null},"s"]},"portalGameId":4,"AppId":"property","segmentId":2,"extra":[]}""";

        var read = PlainJson.Read<Checkout>(json, reading)!;

        Assert.Equal(4, read.portalGameId);
        Assert.Null(read.appId);
        Assert.Equal(2, read.segmentId);
    }

    [Theory]
    [MemberData(nameof(Readings))]
    public void Missing_keys_keep_the_defaults_and_initial_values(PlainJsonReading reading)
    {
        // `os` has no key here and must keep the value its initializer gave it.
        var read = PlainJson.Read<WithInitialValues>("""{"networkId":3}""", reading)!;

        Assert.Equal("android", read.os);
        Assert.Equal(3, read.networkId);
    }

    [Fact]
    public void Every_scalar_reads_back_as_it_was_written()
    {
        // Takes the limits of int and long, plus a text with a quote, a line break and a non-ASCII
        // letter, which must survive escaping.
        var record = new Scalars { i = int.MinValue, l = long.MaxValue, d = 0.1, f = 3.5f, b = true, tint = Tint.Red, s = "é\"\n" };

        var read = PlainJson.Read<Scalars>(PlainJson.Write(record))!;

        Assert.Equal((record.i, record.l, record.d, record.f, record.b, record.tint, record.s), (read.i, read.l, read.d, read.f, read.b, read.tint, read.s));
    }

    [Fact]
    public void Enumerations_are_read_from_their_numbers_named_or_not()
    {
        Assert.Equal(Tint.Blue, PlainJson.Read<Scalars>("""{"tint":7}""")!.tint);
        Assert.Equal((Tint)42, PlainJson.Read<Scalars>("""{"tint":42}""")!.tint);
        Assert.Equal(Kinds.Web | Kinds.Desktop, PlainJson.Read<Checkout>("""{"clientType":3}""")!.clientType);
    }

    [Fact]
    public void Nullable_numbers_properties_and_non_serialized_fields_are_not_read()
    {
        var scalars = PlainJson.Read<Scalars>("""{"optionalLong":5,"optionalDouble":1.5,"Property":"x"}""")!;
        // `_kept` takes the 9 from the text, while `_plain` stays 6 and `secret` stays "hidden".
        // Whether a member is read depends on how it is declared, not on a key being present.
        var marked = PlainJson.Read<Marked>("""{"visible":"w","secret":"s","_kept":9,"_plain":9}""")!;
        var checkout = PlainJson.Read<Checkout>("""{"PricePackId":3,"AppId":"p"}""")!;

        Assert.Equal((null, null, "p"), (scalars.optionalLong, scalars.optionalDouble, scalars.Property));
        Assert.Equal(("w", "hidden", 9, 6), (marked.visible, marked.secret, marked.Kept, marked.Plain));
        Assert.Equal((null, null), (checkout.PricePackId, checkout.appId));
    }

    [Fact]
    public void Base_fields_and_a_record_with_only_a_parameterized_constructor_are_read()
    {
        var derived = PlainJson.Read<NewCheckout>("""{"unitedPriceId":8,"portalGameId":2,"appId":"a","upsell":{"upsellPriceId":4}}""")!;
        var parameterized = PlainJson.Read<OnlyParameterized>("""{"count":3,"name":"n"}""")!;

        Assert.Equal((8, 2, "a", 4), (derived.unitedPriceId, derived.portalGameId, derived.appId, derived.upsell.upsellPriceId));
        Assert.Equal(("n", 3), (parameterized.name, parameterized.count));
    }

    [Fact]
    public void Structs_lists_and_arrays_are_read()
    {
        var withStruct = PlainJson.Read<WithStruct>("""{"at":{"x":1,"y":2},"path":[{"x":3},{"y":4}]}""")!;
        // 9007199254740993 is 2^53 + 1, which a double cannot hold; it would come back changed if
        // whole numbers passed through floating point.
        var lists = PlainJson.Read<Lists>("""{"names":["a",""],"ids":[1,9007199254740993],"items":[{"key":"k"}],"readOnly":["r"]}""")!;

        Assert.Equal((1, 2), (withStruct.at.x, withStruct.at.y));
        // The second point has no "x", so that field keeps zero.
        Assert.Equal([3, 0], withStruct.path.Select(p => p.x));
        Assert.Equal(["a", ""], lists.names);
        Assert.Equal([1L, 9007199254740993L], lists.ids);
        Assert.Equal("k", Assert.Single(lists.items).key);
        Assert.Equal(["r"], lists.readOnly);
    }

    [Fact]
    public void Mobile_reading_keeps_absent_nested_records_and_lists_absent()
    {
        // Covers both ways to be absent: "list" is an explicit null and "initial" has no key. The
        // inner record is present, but the lists missing from it stay null too.
        var read = PlainJson.Read<Holder>("""{"inner":{"upsellPriceId":1},"list":null}""", PlainJsonReading.Mobile)!;

        Assert.Null(read.list);
        Assert.Null(read.initial);
        Assert.Null(read.inner.regularPackItems);
        Assert.Null(read.inner.upsellPackItems);
    }

    /// <summary>
    /// A missing key and an explicit null must give the same filled result.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{"inner":null,"list":null,"initial":null}""")]
    public void Launcher_reading_fills_absent_nested_records_and_lists_all_the_way_down(string json)
    {
        var read = PlainJson.Read<Holder>(json, PlainJsonReading.Launcher)!;

        Assert.Empty(read.list);
        Assert.Empty(read.inner.regularPackItems);
        Assert.Empty(read.inner.upsellPackItems);
        // A filled-in record gets its own initial values, and its lists and nested records are
        // filled in turn.
        Assert.Equal(("android", 14), (read.initial.os, read.initial.networkId));
        Assert.Empty(read.initial.tags);
        Assert.NotNull(read.initial.item);
    }

    [Fact]
    public void Launcher_reading_fills_absent_lists_inside_records_of_a_list()
    {
        var read = PlainJson.Read<Upsell>("""{"regularPackItems":[{"key":"a"}]}""", PlainJsonReading.Launcher)!;
        var lists = PlainJson.Read<Lists>("{}", PlainJsonReading.Launcher)!;

        // A list that is present keeps its content; only the absent one beside it becomes empty.
        Assert.Equal("a", Assert.Single(read.regularPackItems).key);
        Assert.Empty(read.upsellPackItems);
        Assert.Empty(lists.names);
        Assert.Empty(lists.ids);
        Assert.Empty(lists.readOnly);
    }

    [Fact]
    public void Launcher_reading_leaves_absent_a_record_whose_defaults_would_nest_without_end()
    {
        // A Tree holds a child of its own type, so filling it in would never end. The child stays
        // null instead, also when CreateFilled builds the object without any JSON.
        var read = PlainJson.Read<Tree>("""{"value":1}""", PlainJsonReading.Launcher)!;
        var filled = (Tree)PlainJson.CreateFilled(typeof(Tree));

        Assert.Null(read.child);
        Assert.Null(filled.child);
        // Holder does not contain itself, so filling goes down to the lists of its inner record.
        Assert.Empty(((Holder)PlainJson.CreateFilled(typeof(Holder))).inner.upsellPackItems);
    }

    [Theory]
    [InlineData("", PlainJsonReading.Mobile)]
    [InlineData("  \r\n\t", PlainJsonReading.Mobile)]
    [InlineData(null, PlainJsonReading.Mobile)]
    [InlineData("", PlainJsonReading.Launcher)]
    [InlineData(" ", PlainJsonReading.Launcher)]
    public void An_empty_text_reads_as_no_record(string? text, PlainJsonReading reading)
    {
        // Null, empty and blank text mean "no record" and return null in every overload, unlike
        // the JSON word null, which is an error.
        Assert.Null(PlainJson.Read<Checkout>(text, reading));
        Assert.Null(PlainJson.Read(text, typeof(Checkout), reading));
        Assert.Null(PlainJson.Read<Checkout>(Encoding.UTF8.GetBytes(text ?? ""), reading));
    }

    [Theory]
    [MemberData(nameof(NotJson))]
    public void A_text_that_is_not_a_fitting_json_object_fails_with_the_reader_error(string text)
    {
        // ThrowsAny accepts derived types as well, which matters because the JSON reader throws
        // its own subclass for syntax errors.
        Assert.ThrowsAny<JsonException>(() => PlainJson.Read<Scalars>(text));
        Assert.ThrowsAny<JsonException>(() => PlainJson.Read<Scalars>(text, PlainJsonReading.Launcher));
        Assert.ThrowsAny<JsonException>(() => PlainJson.Read(text, typeof(Scalars)));
    }

    [Fact]
    public void A_lone_surrogate_raw_in_the_text_or_escaped_fails_with_the_reader_error()
    {
        // Built here, not as theory rows: a row's text is serialized on the way to the test, which mends the surrogate.
        string[] texts = ["{\"s\":\"a\ud800b\"}", "{\"\udc00\":1}", "{\"s\":\"\\ud800\"}"];

        // The three texts hold half a surrogate pair raw in a value, raw in a key and as an
        // escape. None is valid text, so each must fail instead of being replaced silently, even
        // where the key is unknown.
        Assert.All(texts, text =>
        {
            Assert.ThrowsAny<JsonException>(() => PlainJson.Read<Scalars>(text));
            Assert.ThrowsAny<JsonException>(() => PlainJson.Read<Scalars>(text, PlainJsonReading.Launcher));
            Assert.ThrowsAny<JsonException>(() => PlainJson.Read(text, typeof(Scalars)));
        });
    }

    /// <summary>
    /// Bytes reach the reader without first becoming a string, so invalid UTF-8 inside a value has
    /// to be detected here. The word null and an oversized number fail just as they do for text.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'s', (byte)'"', (byte)':', (byte)'"', 0xFF, (byte)'"', (byte)'}' })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'s', (byte)'"', (byte)':', (byte)'"', 0xED, 0xA0, 0x80, (byte)'"', (byte)'}' })]
    [InlineData(new byte[] { (byte)'n', (byte)'u', (byte)'l', (byte)'l' })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'d', (byte)'"', (byte)':', (byte)'1', (byte)'e', (byte)'9', (byte)'9', (byte)'9', (byte)'}' })]
    public void Utf8_input_that_is_not_a_fitting_json_object_fails_with_the_reader_error(byte[] utf8)
    {
        Assert.ThrowsAny<JsonException>(() => PlainJson.Read<Scalars>(utf8));
        Assert.ThrowsAny<JsonException>(() => PlainJson.Read<Scalars>(utf8, PlainJsonReading.Launcher));
    }

    [Fact]
    public void Numbers_at_the_edges_of_their_fields_read_as_the_nearest_value_the_field_holds()
    {
        var read = PlainJson.Read<Scalars>("""{"d":1.7976931348623157e308,"f":3.4028235e38,"l":-9223372036854775808,"i":2147483647}""")!;
        // Too small is not out of range: both numbers round to zero, where one too large fails.
        // The negative one can keep its sign as minus zero, which Math.Abs removes before the
        // comparison.
        var tiny = PlainJson.Read<Scalars>("""{"d":1e-400,"f":-1e-50}""")!;

        Assert.Equal((double.MaxValue, float.MaxValue, long.MinValue, int.MaxValue), (read.d, read.f, read.l, read.i));
        Assert.Equal((0d, 0f), (tiny.d, Math.Abs(tiny.f)));
        // The largest double must also survive being written, without rounding up to a number that
        // reading would refuse.
        Assert.Equal(read.d, PlainJson.Read<Scalars>(PlainJson.Write(read))!.d);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("[{\"key\":\"k\"}]")]
    [InlineData("  [{}]")]
    public void A_top_level_array_is_refused_by_the_mobile_reading(string text)
    {
        Assert.ThrowsAny<JsonException>(() => PlainJson.Read<PackItem>(text));
        // Refused even when the requested type is itself a list or an array: this reading takes
        // only an object at the top.
        Assert.ThrowsAny<JsonException>(() => PlainJson.Read<List<PackItem>>(text));
        Assert.ThrowsAny<JsonException>(() => PlainJson.Read<PackItem[]>(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void The_launcher_reading_reads_a_top_level_array_as_a_list()
    {
        var read = PlainJson.Read<List<PackItem>>("""[{"key":"a","quantity":2},{}]""", PlainJsonReading.Launcher)!;

        // The empty object still becomes an element. Its `key` stays null, since the filling
        // concerns records and lists, not strings.
        Assert.Equal(["a", null], read.Select(item => item.key));
        Assert.Equal(2, read[0].quantity);
        // Accepting arrays does not extend to a target that is a single record.
        Assert.ThrowsAny<JsonException>(() => PlainJson.Read<PackItem>("[]", PlainJsonReading.Launcher));
    }

    [Theory]
    [InlineData("unknown key")]
    [InlineData("top-level array")]
    [InlineData("nested records")]
    public void Json_nested_ten_thousand_deep_fails_cleanly(string shape)
    {
        // Deep enough that recursion without a limit could exhaust the stack, which .NET code
        // cannot catch and which ends the process. The failure must come earlier, as a
        // JsonException.
        const int depth = 10_000;
        // The brackets are balanced in each shape. They reach the depth by different routes: a
        // value that is skipped, the top level, and records that are really being built.
        var text = shape switch
        {
            "unknown key" => "{\"zzz\":" + new string('[', depth) + new string(']', depth) + "}",
            "top-level array" => new string('[', depth) + new string(']', depth),
            _ => string.Concat(Enumerable.Repeat("{\"child\":", depth)) + "{}" + new string('}', depth),
        };

        foreach (var reading in new[] { PlainJsonReading.Mobile, PlainJsonReading.Launcher })
        {
            Assert.ThrowsAny<JsonException>(() => PlainJson.Read<Tree>(text, reading));
            Assert.ThrowsAny<JsonException>(() => PlainJson.Read<Tree>(Encoding.UTF8.GetBytes(text), reading));
        }
    }

    [Fact]
    public void Utf8_input_reads_like_text_and_a_byte_order_mark_is_skipped_in_both()
    {
        var json = Encoding.UTF8.GetBytes("""{"appId":"é","portalGameId":3}""");
        byte[] withMark = [0xEF, 0xBB, 0xBF, .. json];

        Assert.Equal("é", PlainJson.Read<Checkout>(json)!.appId);
        Assert.Equal(3, PlainJson.Read<Checkout>(withMark)!.portalGameId);
        // A mark with nothing after it counts as empty input, so the result is null and not an
        // error.
        Assert.Null(PlainJson.Read<Checkout>(new byte[] { 0xEF, 0xBB, 0xBF }));
        Assert.Equal(3, PlainJson.Read<Checkout>("\uFEFF" + Encoding.UTF8.GetString(json))!.portalGameId);
        Assert.Null(PlainJson.Read<Checkout>("\uFEFF"));
    }

    [Fact]
    public void A_written_record_reads_back_whole()
    {
        var upsell = new Upsell { upsellPackTitle = "t", upsellPriceId = 5, regularPackItems = [new PackItem { key = "a", name = "b", quantity = 3 }], upsellPackItems = [], upsellCustomData = "c" };
        // Copies a base record into a derived one and sets two more fields, so inherited fields, a
        // nested record and its lists are all written together.
        var record = new NewCheckout(new Checkout { portalGameId = 1, appId = "x", PricePackId = 2, upsell = upsell }) { segmentId = 4, clientType = Kinds.Desktop };

        var json = PlainJson.Write(record);
        var read = PlainJson.Read<NewCheckout>(json, PlainJsonReading.Launcher)!;

        // Comparing the two texts covers every written field at once, without a field-by-field
        // list to maintain.
        Assert.Equal(json, PlainJson.Write(read));
        // The source checkout had 2 here, but nullable numbers are not read, so a record does not
        // get this value back.
        Assert.Null(read.PricePackId);
    }
}
