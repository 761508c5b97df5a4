using Quillmark.Engine.Json;

namespace Quillmark.Mobile.Common.Backend.Collector.Dtos;

/// <summary>The answer of the device-fingerprint request: key "payload".</summary>
public sealed class DeviceDto
{
#pragma warning disable IDE1006, CS0649, IDE0044 // The field name is the JSON key of the wire; the reader fills it.
    [Serialized]
    private string? payload;
#pragma warning restore IDE1006, CS0649, IDE0044

    /// <summary>The fingerprint payload.</summary>
    public string? Payload => payload;
}
