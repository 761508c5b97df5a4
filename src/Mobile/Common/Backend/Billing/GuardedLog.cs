using Quillmark.Engine;

namespace Quillmark.Mobile.Common.Backend.Billing;

/// <summary>The host's log receivers as the SDK calls them: a receiver's fault never costs a record or a callback.</summary>
/// <remarks>
/// The SDK logs a failure just before it calls the host back, and its progress between the steps of a flow: a
/// receiver that throws there would take the callback with it. Each receiver of a list is called on its own, so one
/// that throws hides no record from the receivers after it; its exception is written to the engine's console with
/// the record it was given, and the SDK goes on. Safe from any thread, as the records are.
/// </remarks>
internal static class GuardedLog
{
    /// <summary>Wraps <paramref name="receivers"/> (one receiver or a list); null stays null.</summary>
    /// <param name="receivers">The host's receivers.</param>
    /// <param name="owner">The component's name at the head of the console line.</param>
    public static Action<Log>? Of(Action<Log>? receivers, string owner)
    {
        if (receivers is null)
        {
            return null;
        }

        return record => Raise(receivers, record, owner);
    }

    /// <summary>Hands <paramref name="record"/> to each of <paramref name="receivers"/> in order, each on its own.</summary>
    /// <param name="receivers">The receivers; nothing happens for none.</param>
    /// <param name="record">The record.</param>
    /// <param name="owner">The component's name at the head of the console line.</param>
    public static void Raise(Action<Log>? receivers, Log record, string owner)
    {
        if (receivers is null)
        {
            return;
        }

        foreach (var receiver in receivers.GetInvocationList())
        {
            try
            {
                ((Action<Log>)receiver)(record);
            }
            catch (Exception exception)
            {
                ConsoleLog.Warning("[" + owner + "] A Log receiver threw (" + exception.GetType().Name + ": " + exception.Message + "); the record was: " + record.Message);
            }
        }
    }
}
