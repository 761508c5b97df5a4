using Quillmark.Services.Accounts;
using Quillmark.Services.Aptoide;
using Quillmark.Services.Samsung;

namespace Quillmark.Services.Hosting;

/// <summary>
/// The folder where the stand-ins keep what must outlive a run: the web accounts (so that a remembered user's token is
/// still known) and the ledgers of the two billing servers. One JSON file each, written whole and renamed into place.
/// </summary>
public static class StandInStateFolder
{
    /// <summary>The file of the web accounts.</summary>
    public const string AccountsFile = "accounts.json";

    /// <summary>The file of the Galaxy Store billing server's ledger.</summary>
    public const string SamsungBillingFile = "samsung-billing.json";

    /// <summary>The file of the Aptoide billing server's ledger.</summary>
    public const string AptoideBillingFile = "aptoide-billing.json";

    /// <summary>Why <paramref name="folder"/> cannot keep the state (a file, not creatable, not writable), or null when it can.</summary>
    public static string? Unusable(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (File.Exists(folder))
        {
            return $"The state folder '{folder}' is a file; it needs a folder.";
        }

        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
            return null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"The state folder '{folder}' cannot be used: {exception.Message.ReplaceLineEndings(" ").Trim()}";
        }
    }

    /// <summary>
    /// Loads what an earlier run kept in <paramref name="folder"/> into the given states and keeps their later
    /// changes there. The folder is created at the first save; a file that cannot be read is set aside with one
    /// warning line and its stand-in starts empty; a save that fails is logged, never thrown.
    /// </summary>
    /// <param name="folder">The folder, such as "stand-ins" in the host's data folder.</param>
    /// <param name="accounts">The web account state.</param>
    /// <param name="samsung">The Galaxy Store billing server's state, if served.</param>
    /// <param name="aptoide">The Aptoide billing server's state, if served.</param>
    public static void KeepIn(string folder, WebAccountState accounts, SamsungBillingServerState? samsung = null, AptoideBillingServerState? aptoide = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(accounts);
        accounts.KeepIn(Path.Combine(folder, AccountsFile));
        samsung?.KeepIn(Path.Combine(folder, SamsungBillingFile));
        aptoide?.KeepIn(Path.Combine(folder, AptoideBillingFile));
    }
}
