using Quillmark.Engine;

namespace Quillmark.Mobile.Common.Backend.Billing;

/// <summary>The host's log receiver as a store billing calls it: a receiver's fault never ends a flow unanswered.</summary>
/// <remarks>
/// A billing logs its failure record just before it calls the host back, and its success records just before the
/// success: a receiver that throws there would take the callback with it. Its exception is written to the engine's
/// console instead, with the record it was given, and the billing goes on.
/// </remarks>
internal static class GuardedLog
{
    /// <summary>Wraps <paramref name="receiver"/>; null stays null.</summary>
    /// <param name="receiver">The host's receiver.</param>
    /// <param name="owner">The billing's name at the head of the console line.</param>
    public static Action<Log>? Of(Action<Log>? receiver, string owner)
    {
        if (receiver is null)
        {
            return null;
        }

        return record =>
        {
            try
            {
                receiver(record);
            }
            catch (Exception exception)
            {
                ConsoleLog.Warning("[" + owner + "] A Log receiver threw (" + exception.GetType().Name + ": " + exception.Message + "); the record was: " + record.Message);
            }
        };
    }
}
