namespace Quillmark.Desktop.Tests.Support;

/// <summary>A request record of the tests' own.</summary>
internal sealed class ProbeInput
{
    public int portalGameId;
    public string? text;
}

/// <summary>A reply record of the tests' own.</summary>
internal sealed class ProbeOutput
{
    public string? value = null;
    public int number = 0;
}
