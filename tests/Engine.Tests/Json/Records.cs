/*
 * Holds the sample records that the JSON tests write, with next to no behaviour of their own. The
 * order of the fields, their initial values and their accessibility are all part of the expected
 * texts, so a change here has to be matched in the cases. Nullable checks are off because the
 * fields are left null on purpose to show how absent values are written.
 */
using Quillmark.Engine.Json;

namespace Quillmark.Engine.Tests.Json;

// Plain records in the shapes the wire records take: public fields named as their keys, properties beside them
// that must never travel.
#nullable disable
#pragma warning disable CS0649, CS0169, CS0414, IDE0044, IDE1006

internal enum Tint
{
    /// <summary>
    /// The values have gaps, so writing Blue as its position, 2, instead of its value, 7, would be
    /// noticed.
    /// </summary>
    None = 0,
    Red = 3,
    Blue = 7,
}

[Flags]
internal enum Kinds
{
    /// <summary>
    /// Web | Desktop is 3, a value without a name of its own.
    /// </summary>
    None = 0,
    Web = 1,
    Desktop = 2,
}

internal class PackItem
{
    public string key;
    public string name;
    public int quantity;

    public int Quanity
    {
        get => quantity;
        set => quantity = value;
    }
}

internal class Upsell
{
    public string upsellPackTitle;
    public int upsellPriceId;
    public PackItem[] regularPackItems;
    public List<PackItem> upsellPackItems;
    public string upsellCustomData;
}

internal class BaseRecord
{
    public int portalGameId;
    public string appId;
}

internal class Checkout : BaseRecord
{
    /// <summary>
    /// Nullable, so it gets no key even when it holds a number; NewCheckout passes it on as a plain
    /// int.
    /// </summary>
    public int? PricePackId;
    public int segmentId;
    public string customData;
    public Kinds clientType;
    public Upsell upsell;
    public string trackingData;

    public string AppId
    {
        get => appId;
        set => appId = value;
    }
}

internal sealed class NewCheckout : Checkout
{
    public int unitedPriceId;

    /// <summary>
    /// Copies part of the input: segmentId, customData, clientType and trackingData keep their
    /// defaults. A PricePackId of 11 becomes unitedPriceId 11, and a missing one becomes 0. The
    /// upsell is shared with the input, not cloned.
    /// </summary>
    public NewCheckout(Checkout input)
    {
        portalGameId = input.portalGameId;
        appId = input.appId;
        upsell = input.upsell;
        unitedPriceId = input.PricePackId ?? 0;
    }
}

internal class Scalars
{
    public int i;
    public long l;
    public double d;
    public float f;
    public bool b;
    public Tint tint;
    public string s;
    public long? optionalLong;
    public double? optionalDouble;
    public string Property { get; set; } = "p";
}

internal class Marked
{
    public string visible = "v";
    [NonSerialized]
    public string secret = "hidden";
    /// <summary>
    /// The attribute makes this private field travel, under its name with the underscore.
    /// </summary>
    [Serialized]
    private int _kept = 5;
    private int _plain = 6;
    public Action callback;

    public int Kept => _kept;

    public int Plain => _plain;

    public void Set(int kept, int plain)
    {
        _kept = kept;
        _plain = plain;
    }
}

internal class WithInitialValues
{
    public string os = "android";
    public int networkId = 14;
    public List<string> tags;
    public PackItem item;
}

internal class Lists
{
    public string[] names;
    public List<long> ids;
    public List<PackItem> items;
    /// <summary>
    /// Declared as an interface, so an absent value has to become [] without a concrete type to go
    /// by.
    /// </summary>
    public IReadOnlyList<string> readOnly;
}

internal class Holder
{
    public Upsell inner;
    public List<string> list;
    public WithInitialValues initial;
}

internal struct Point
{
    public int x;
    public int y;
}

internal class WithStruct
{
    public Point at;
    public Point[] path;
}

internal class Tree
{
    public int value;
    /// <summary>
    /// Its own type: filling in defaults for an absent child would need another child, and so on
    /// without end.
    /// </summary>
    public Tree child;
}

internal sealed class Measures
{
    public List<double> values;
}

internal sealed class OnlyParameterized
{
    public string name;
    public int count;

    public OnlyParameterized(string name, int count)
    {
        this.name = name;
        this.count = count;
    }
}

#pragma warning restore CS0649, CS0169, CS0414, IDE0044, IDE1006
