namespace Quillmark.GameFragments.Host;

/// <summary>The game server's clock: the device's clock corrected by the offset that the server last reported.</summary>
/// <param name="clock">The device's clock; the system clock when null.</param>
public sealed class ServerTime(TimeProvider? clock = null)
{
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;

    /// <summary>How far the server's clock is ahead of the device's.</summary>
    public TimeSpan Offset { get; set; }

    /// <summary>The server's current time, in UTC.</summary>
    public DateTimeOffset UtcNow => _clock.GetUtcNow() + Offset;
}
