using Quillmark.Engine.Json;

namespace Quillmark.Engine.Tests.Json;

// Plain records in the shapes the wire records take: public fields named as their keys, properties beside them
// that must never travel.
#nullable disable
#pragma warning disable CS0649, CS0169, CS0414, IDE0044, IDE1006

public enum Tint
{
    None = 0,
    Red = 3,
    Blue = 7,
}

[Flags]
public enum Kinds
{
    None = 0,
    Web = 1,
    Desktop = 2,
}

public class PackItem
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

public class Upsell
{
    public string upsellPackTitle;
    public int upsellPriceId;
    public PackItem[] regularPackItems;
    public List<PackItem> upsellPackItems;
    public string upsellCustomData;
}

public class BaseRecord
{
    public int portalGameId;
    public string appId;
}

public class Checkout : BaseRecord
{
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

public sealed class NewCheckout : Checkout
{
    public int unitedPriceId;

    public NewCheckout(Checkout input)
    {
        portalGameId = input.portalGameId;
        appId = input.appId;
        upsell = input.upsell;
        unitedPriceId = input.PricePackId ?? 0;
    }
}

public class Scalars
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

public class Marked
{
    public string visible = "v";
    [NonSerialized]
    public string secret = "hidden";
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

public class WithInitialValues
{
    public string os = "android";
    public int networkId = 14;
    public List<string> tags;
    public PackItem item;
}

public class Lists
{
    public string[] names;
    public List<long> ids;
    public List<PackItem> items;
    public IReadOnlyList<string> readOnly;
}

public class Holder
{
    public Upsell inner;
    public List<string> list;
    public WithInitialValues initial;
}

public struct Point
{
    public int x;
    public int y;
}

public class WithStruct
{
    public Point at;
    public Point[] path;
}

public class Tree
{
    public int value;
    public Tree child;
}

public sealed class OnlyParameterized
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
