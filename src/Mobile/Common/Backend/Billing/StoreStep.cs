namespace Quillmark.Mobile.Common.Backend.Billing;

/// <summary>
/// One store step of a flow: the calls of one kind it made and waits on (one, or several sharing one listener), its
/// name in records and its deadline in frame time.
/// </summary>
/// <remarks>Main thread only.</remarks>
internal sealed class StoreStep
{
    internal StoreStep(BillingFlow flow, int number, string what, StoreStepKind kind, double deadline)
    {
        Flow = flow;
        Number = number;
        What = what;
        Kind = kind;
        Deadline = deadline;
    }

    /// <summary>The flow the step belongs to.</summary>
    public BillingFlow Flow { get; }

    /// <summary>The step's number within its flow.</summary>
    public int Number { get; }

    /// <summary>The step's name in records, for example "StartPayment".</summary>
    public string What { get; }

    /// <summary>The kind of the step's calls.</summary>
    public StoreStepKind Kind { get; }

    /// <summary>The frame time (seconds) at which the step fails; infinity for none.</summary>
    public double Deadline { get; }

    /// <summary>The step's calls still owed an answer.</summary>
    public int Owed { get; private set; }

    /// <summary>Whether every call of the step has had its answer.</summary>
    public bool IsAnswered => Owed == 0;

    internal void Called() => Owed++;

    internal void Answered()
    {
        Owed--;
        if (Owed == 0)
        {
            Flow.StepAnswered(this);
        }
    }
}
