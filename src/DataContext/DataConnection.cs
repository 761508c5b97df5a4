using System.Globalization;
using SQLitePCL;

namespace Quillmark.Data;

/// <summary>
/// The database connection of a <see cref="DataContext"/>: created from the connection string on first need
/// and opened whenever it is found closed.
/// </summary>
/// <remarks>
/// The connection string is a list of key=value parts separated by ";", keys compared ignoring letter case.
/// "Data Source" names the database file (":memory:" opens a private in-memory database); "Version", when
/// given, must be 3. Other keys are ignored. A Data Source that holds a NUL character is refused.
/// </remarks>
public sealed class DataConnection
{
    private const string MemoryDataSource = ":memory:";

    private readonly ThreadGate _gate;
    private ConnectionHandle? _handle;

    internal DataConnection(string connectionString, ThreadGate gate)
    {
        ConnectionString = connectionString;
        _gate = gate;
    }

    /// <summary>The connection string the connection was created from.</summary>
    public string ConnectionString { get; }

    /// <summary>Whether the connection is open.</summary>
    public bool IsOpen => _handle is not null;

    internal ConnectionHandle Handle => _handle ?? throw new InvalidOperationException("The connection is not open.");

    /// <summary>
    /// Opens the database read-write (created when missing) in SQLite's serialized mode, switches SQLite's busy handler
    /// off and sets the connection's pragmas. On failure the connection stays closed and the error passes on.
    /// </summary>
    internal void Open(BusyRetryPolicy busy)
    {
        var dataSource = ParseDataSource(ConnectionString);
        var path = string.Equals(dataSource, MemoryDataSource, StringComparison.OrdinalIgnoreCase) ? MemoryDataSource : dataSource;

        // SQLite's own mutex stays on (SqliteNative adds it to every opening): a context serves one thread at a time,
        // but a caller that breaks the rule must meet an error, not a connection changed under its feet.
        var rc = SqliteNative.Open(path, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, _gate, out var handle);
        using (_gate.Hold())
        {
            try
            {
                if (handle is null)
                {
                    throw Sqlite.Error(rc == raw.SQLITE_OK ? raw.SQLITE_NOMEM : rc, null);
                }

                Sqlite.Check(rc, handle);

                // The retry rule of every statement replaces SQLite's own busy waiting.
                Sqlite.Check(SqliteNative.BusyTimeout(handle, 0), handle);
                busy.Run(handle, "PRAGMA legacy_file_format=OFF"u8);
                busy.Run(handle, "PRAGMA synchronous=Normal"u8);
                busy.Run(handle, "PRAGMA journal_mode=Delete"u8);
            }
            catch
            {
                handle?.Dispose();
                throw;
            }
        }

        _handle = handle;
    }

    /// <summary>Closes the connection; SQLite rolls back whatever transaction is still open on it.</summary>
    internal void Close()
    {
        var handle = _handle;
        _handle = null;
        handle?.Dispose();
    }

    /// <summary>The "Data Source" of a connection string, after checking its "Version".</summary>
    internal static string ParseDataSource(string connectionString)
    {
        string? dataSource = null;
        foreach (var part in connectionString.Split(';'))
        {
            var equals = part.IndexOf('=', StringComparison.Ordinal);
            if (equals < 0)
            {
                continue;
            }

            var key = part.AsSpan(0, equals).Trim();
            var value = part[(equals + 1)..].Trim();
            if (key.Equals("Data Source", StringComparison.OrdinalIgnoreCase))
            {
                dataSource = value;
            }
            else if (key.Equals("Version", StringComparison.OrdinalIgnoreCase)
                && !(int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var version) && version == 3))
            {
                throw new NotSupportedException("Only SQLite Version 3 is supported at this time");
            }
        }

        if (string.IsNullOrEmpty(dataSource))
        {
            throw new ArgumentException("Data Source cannot be empty.  Use :memory: to open an in-memory database");
        }

        // SQLite reads the path only up to its first zero byte: it would open, or create, a file the caller never named.
        var nul = dataSource.IndexOf('\0', StringComparison.Ordinal);
        if (nul >= 0)
        {
            throw new ArgumentException(string.Format(
                CultureInfo.InvariantCulture,
                "The Data Source holds a NUL character at position {0}; SQLite would open the file named by the text before it, so nothing was opened",
                nul));
        }

        return dataSource;
    }
}
