using Quillmark.Desktop.Extensions;
using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Dto;

/// <summary>One local notification.</summary>
public class LocalNotification
{
    [Serialized]
    internal int i;

    [Serialized]
    internal int s;

    [Serialized]
    internal string? t;

    [Serialized]
    internal string? m;

    [Serialized]
    internal string? cs;

    [Serialized]
    internal int ds;

    [Serialized]
    internal string? g;

    [Serialized]
    internal string? au;

    [Serialized]
    internal List<string>? b;

    [Serialized]
    internal string? cn;

    [Serialized]
    internal int nt;

    [Serialized]
    internal string? sto;

    /// <summary>The notification id, the one that "cancel_notification" names.</summary>
    public int Id
    {
        get => i;
        set => i = value;
    }

    /// <summary>Whether it sounds (travels as 0 or 1).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The stored number is neither 0 nor 1.</exception>
    public bool WithSound
    {
        get => s.DeserializeToBool();
        set => s = value.SerializeToInt();
    }

    /// <summary>The title.</summary>
    public string? Title
    {
        get => t;
        set => t = value;
    }

    /// <summary>The message text.</summary>
    public string? Message
    {
        get => m;
        set => m = value;
    }

    /// <summary>The caller's own text.</summary>
    public string? CustomData
    {
        get => cs;
        set => cs = value;
    }

    /// <summary>The time offset in seconds.</summary>
    public int DeltaSeconds
    {
        get => ds;
        set => ds = value;
    }

    /// <summary>The group.</summary>
    public string? Group
    {
        get => g;
        set => g = value;
    }

    /// <summary>The address of an attachment.</summary>
    public string? AttachmentURL
    {
        get => au;
        set => au = value;
    }

    /// <summary>The button texts.</summary>
    public List<string>? Buttons
    {
        get => b;
        set => b = value;
    }

    /// <summary>The category name.</summary>
    public string? CategoryName
    {
        get => cn;
        set => cn = value;
    }

    /// <summary>The notification type number.</summary>
    public int Type
    {
        get => nt;
        set => nt = value;
    }

    /// <summary>The serialized object belonging to the type.</summary>
    public string? SerializedTypeObject
    {
        get => sto;
        set => sto = value;
    }
}
