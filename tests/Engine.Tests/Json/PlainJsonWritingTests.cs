/*
 * Pins down the exact JSON text that PlainJson writes for plain records. A table maps a case name
 * to a factory for the record and to its expected text; the theory gets the name, looks the pair
 * up and compares both the text form and the UTF-8 form. The remaining tests cover what a table of
 * texts cannot show: numbers JSON has no form for, a null record, a cycle, writing through a
 * caller's writer, the written record staying untouched, and the instances CreateDefault hands
 * out.
 */
using System.Text;
using System.Text.Json;
using Quillmark.Engine.Json;

namespace Quillmark.Engine.Tests.Json;

public sealed class PlainJsonWritingTests
{
    /// <summary>
    /// What a PackItem with nothing set must give: texts become "" and the number 0. The property
    /// Quanity has no key here, as properties do not travel.
    /// </summary>
    private const string DefaultItem = """{"key":"","name":"","quantity":0}""";
    /// <summary>
    /// The same for an Upsell, where an absent array and an absent list both become []. The cases
    /// splice it in wherever an Upsell field is null, so a new field in that record has to be added
    /// here too.
    /// </summary>
    private const string DefaultUpsell = """{"upsellPackTitle":"","upsellPriceId":0,"regularPackItems":[],"upsellPackItems":[],"upsellCustomData":""}""";

    /// <summary>
    /// Keyed by a sentence that serves as the test's name. Each record sits behind a factory
    /// because the test writes it twice and wants a fresh one each time. In the first case
    /// PricePackId is set to 99 and still has no key, because it is nullable; Web | Desktop gives 1
    /// + 2 = 3; and the null upsell appears with all its defaults. The keys are compared as text,
    /// so reordering fields in a record breaks its case.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> Record, string Json)> _cases = new()
    {
        ["base fields first, then the record's own in declaration order; nullable numbers and properties left out"] = (
            () => new Checkout { portalGameId = 7, appId = "app", PricePackId = 99, segmentId = 2, customData = "{\"a\":1}", clientType = Kinds.Web | Kinds.Desktop, trackingData = "t" },
            """{"portalGameId":7,"appId":"app","segmentId":2,"customData":"{\"a\":1}","clientType":3,"upsell":""" + DefaultUpsell + ""","trackingData":"t"}"""),
        ["a derived record adds its own key after every key of its base"] = (
            () => new NewCheckout(new Checkout { portalGameId = 1, appId = "a", PricePackId = 11 }),
            """{"portalGameId":1,"appId":"a","segmentId":0,"customData":"","clientType":0,"upsell":""" + DefaultUpsell + ""","trackingData":"","unitedPriceId":11}"""),
        ["every scalar is written, even at its default, and an absent text as an empty one"] = (
            () => new Scalars(),
            """{"i":0,"l":0,"d":0,"f":0,"b":false,"tint":0,"s":""}"""),
        ["numbers, booleans and enumerations are written as JSON numbers and literals"] = (
            () => new Scalars { i = -12, l = long.MaxValue, d = 1.5, f = 0.25f, b = true, tint = Tint.Blue, s = "x", optionalLong = 3, optionalDouble = 2.5, Property = "q" },
            """{"i":-12,"l":9223372036854775807,"d":1.5,"f":0.25,"b":true,"tint":7,"s":"x"}"""),
        ["an enumeration value without a name is still its number"] = (
            () => new Scalars { tint = (Tint)42 },
            """{"i":0,"l":0,"d":0,"f":0,"b":false,"tint":42,"s":""}"""),
        ["texts keep non-ASCII letters and markup characters, and escape only what JSON requires"] = (
            () => new Scalars { s = "é<&>+ \"q\" \\ \n" },
            """{"i":0,"l":0,"d":0,"f":0,"b":false,"tint":0,"s":"é<&>+ \"q\" \\ \n"}"""),
        ["a field marked non-serialized, a private field and a delegate stay out; a private field marked serialized travels"] = (
            () => new Marked { callback = () => { } },
            """{"visible":"v","_kept":5}"""),
        ["initial values are written as they stand; an absent list is [] and an absent nested record its defaults"] = (
            () => new WithInitialValues(),
            """{"os":"android","networkId":14,"tags":[],"item":""" + DefaultItem + "}"),
        ["absent nested records are written with all their keys, nested defaults included"] = (
            () => new Holder(),
            """{"inner":""" + DefaultUpsell + ""","list":[],"initial":{"os":"android","networkId":14,"tags":[],"item":""" + DefaultItem + "}}"),
        ["lists and arrays of texts, numbers and records are JSON arrays; an absent text in a list is written as \"\""] = (
            () => new Lists { names = ["a", null!], ids = [1, 2], items = [new PackItem { key = "k", quantity = 2 }], readOnly = ["r"] },
            """{"names":["a",""],"ids":[1,2],"items":[{"key":"k","name":"","quantity":2}],"readOnly":["r"]}"""),
        ["an absent list of any declared shape is []"] = (
            () => new Lists(),
            """{"names":[],"ids":[],"items":[],"readOnly":[]}"""),
        ["a struct record nests as an object"] = (
            () => new WithStruct { at = new Point { x = 1, y = -2 } },
            """{"at":{"x":1,"y":-2},"path":[]}"""),
        ["a record that nests its own type writes an absent one as null, since its defaults would never end"] = (
            () => new Tree { value = 1, child = new Tree { value = 2 } },
            """{"value":1,"child":{"value":2,"child":null}}"""),
        ["a record with only a parameterized constructor is written from its fields"] = (
            () => new OnlyParameterized("n", 3),
            """{"name":"n","count":3}"""),
    };

    /// <summary>
    /// Hands over the names alone, since plain strings can be listed and shown as separate tests
    /// while a delegate cannot.
    /// </summary>
    public static TheoryData<string> Cases => [.. _cases.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Writes_a_record_by_the_plain_record_rules(string name)
    {
        var (record, json) = _cases[name];

        Assert.Equal(json, PlainJson.Write(record()));
        // The bytes are decoded and held against the same text. GetString keeps a byte order mark
        // as a character, so a mark in front would fail here.
        Assert.Equal(json, Encoding.UTF8.GetString(PlainJson.WriteUtf8(record())));
    }

    /// <summary>
    /// Names again instead of values; the test below turns each into a record.
    /// </summary>
    public static TheoryData<string> NotWritable => ["double NaN", "double +Infinity", "double -Infinity", "float NaN", "float +Infinity", "infinity in a list"];

    [Theory]
    [MemberData(nameof(NotWritable))]
    public void A_number_that_json_cannot_carry_fails_with_the_codec_error_in_every_form_of_writing(string name)
    {
        // The last name falls to the default arm, so a name added to the list without an arm of
        // its own would quietly test the list case again.
        object record = name switch
        {
            "double NaN" => new Scalars { d = double.NaN },
            "double +Infinity" => new Scalars { d = double.PositiveInfinity },
            "double -Infinity" => new Scalars { d = double.NegativeInfinity },
            "float NaN" => new Scalars { f = float.NaN },
            "float +Infinity" => new Scalars { f = float.PositiveInfinity },
            _ => new Measures { values = [1.5, double.PositiveInfinity] },
        };

        // Assert.Throws wants exactly JsonException, so another exception type escaping from the
        // number writing, or one derived from it, fails the test.
        Assert.Throws<JsonException>(() => PlainJson.Write(record));
        Assert.Throws<JsonException>(() => PlainJson.WriteUtf8(record));
        using var stream = new MemoryStream();
        using var writer = new Utf8JsonWriter(stream);
        Assert.Throws<JsonException>(() => PlainJson.Write(writer, record));
    }

    [Fact]
    public void Writing_nothing_gives_an_empty_text()
    {
        // A null record gives no text at all, not the JSON literal null, unlike an absent child of
        // a Tree inside a record.
        Assert.Equal("", PlainJson.Write(null));
        Assert.Empty(PlainJson.WriteUtf8(null));
    }

    [Fact]
    public void A_record_that_refers_back_to_itself_fails_cleanly_instead_of_overflowing_the_stack()
    {
        var loop = new Tree { value = 1 };
        // The record is now its own child, so following the field has no end. A stack overflow
        // cannot be caught in .NET and would end the whole test run, which is why the writer has
        // to stop by itself.
        loop.child = loop;

        // ThrowsAny also accepts types derived from JsonException, as the kind of failure matters
        // less than its being catchable.
        Assert.ThrowsAny<JsonException>(() => PlainJson.Write(loop));
    }

    [Fact]
    public void Writing_to_a_writer_gives_the_same_json()
    {
        var record = new Checkout { appId = "w" };
        using var buffer = new MemoryStream();
        // The inner block disposes the writer before the buffer is read: Utf8JsonWriter holds its
        // output back until it is flushed or disposed.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            PlainJson.Write(writer, record);
        }

        Assert.Equal(PlainJson.Write(record), Encoding.UTF8.GetString(buffer.ToArray()));
    }

    [Fact]
    public void Writing_does_not_fill_the_record_it_writes()
    {
        // Every field is null, and each is written as defaults; the writer must produce those
        // without storing them in the record.
        var record = new Holder();

        PlainJson.Write(record);

        Assert.Null(record.inner);
        Assert.Null(record.list);
    }

    [Fact]
    public void A_record_of_defaults_is_a_new_instance_with_initial_values_each_time()
    {
        var first = (WithInitialValues)PlainJson.CreateDefault(typeof(WithInitialValues));
        var second = (WithInitialValues)PlainJson.CreateDefault(typeof(WithInitialValues));

        // Two calls must not share an instance, or a change to one set of defaults would show in
        // the next.
        Assert.NotSame(first, second);
        Assert.Equal("android", first.os);
        Assert.Equal(14, first.networkId);
        // This type has no parameterless constructor, yet an instance must still come back.
        Assert.IsType<OnlyParameterized>(PlainJson.CreateDefault(typeof(OnlyParameterized)));
    }
}
