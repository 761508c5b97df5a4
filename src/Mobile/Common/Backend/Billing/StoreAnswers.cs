using System.Runtime.CompilerServices;
using Quillmark.Engine;

namespace Quillmark.Mobile.Common.Backend.Billing;

/// <summary>
/// The calls of one kind made on the store plugin of one SDK root object, and the one listener that hands each
/// answer to the call it belongs to. The plugin hands every answer of a kind to the listener of its latest call, so
/// every call of the kind passes <see cref="Listener"/> and the answer is attributed here, by the one rule of every
/// kind (<see cref="StoreStepKind"/>): an answer that names a purchase or an item goes to the call that asked about
/// it; one that names nothing goes to the earliest call still owed an answer (a list of held purchases to the one
/// waiting in time first). A call stays owed after its step has ended (timed out, or ended because its billing was
/// made again), so that its answer, when it comes late, is still told from the answers of the calls after it.
/// </summary>
/// <typeparam name="T">The kind's answer record of this store.</typeparam>
/// <remarks>
/// Main thread only; nothing is locked. Shared by every billing made on the same root object, as the plugin
/// component is. An answer taken in time goes to its call's continuation, inside the flow; a late one goes to the
/// call's late handler when its kind settles late answers (a paid purchase), otherwise it is dropped with a warning
/// record, as are a second answer to a call and an answer that names no call made here.
/// </remarks>
internal sealed class StoreAnswers<T>
    where T : class
{
    // Calls never answered (a store that lost them) and answered calls kept to recognise repeats are bounded.
    private const int Kept = 64;

    private static readonly ConditionalWeakTable<SceneObject, Dictionary<StoreStepKind, StoreAnswers<T>>> _shared = new();

    private readonly StoreStepKind _kind;
    private readonly Func<T, IEnumerable<string?>?> _names;
    private readonly List<OwedCall> _owed = [];
    private readonly Queue<OwedCall> _answered = new();
    private OwedCall? _latest;
    private long _made;

    private StoreAnswers(StoreStepKind kind, Func<T, IEnumerable<string?>?> names)
    {
        _kind = kind;
        _names = names;
        Listener = Take;
    }

    /// <summary>The listener that every call of the kind hands to the plugin.</summary>
    public Action<T> Listener { get; }

    /// <summary>Calls of the kind still owed an answer.</summary>
    public int Owed => _owed.Count;

    /// <summary>
    /// The calls of <paramref name="kind"/> made on the plugin of <paramref name="root"/>; made on first use and
    /// kept as long as the object is.
    /// </summary>
    /// <param name="root">The SDK's root object, which carries the plugin component.</param>
    /// <param name="kind">The kind of call.</param>
    /// <param name="names">What an answer names (ids, tokens, item ids); nothing, or only empty texts, for none.</param>
    public static StoreAnswers<T> Of(SceneObject root, StoreStepKind kind, Func<T, IEnumerable<string?>?> names)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(names);
        var kinds = _shared.GetValue(root, static _ => []);
        if (!kinds.TryGetValue(kind, out var answers))
        {
            kinds[kind] = answers = new StoreAnswers<T>(kind, names);
        }

        return answers;
    }

    /// <summary>
    /// Makes one call of <paramref name="step"/> on the plugin with <see cref="Listener"/>: from then on it is owed
    /// one answer (or, with <paramref name="perName"/>, one answer per name unless an answer names the whole call or
    /// nothing). A call that throws is not owed anything, and its exception goes on to the flow.
    /// </summary>
    /// <param name="step">The flow's step that makes the call.</param>
    /// <param name="names">What the call asks about; an answer naming one of them is this call's.</param>
    /// <param name="ask">Makes the plugin call with the listener it is given.</param>
    /// <param name="onAnswer">What the flow does with an answer taken while the step is current.</param>
    /// <param name="onLate">What is done with an answer that comes after the step had ended, when the kind settles late answers.</param>
    /// <param name="perName">Whether the call is answered once per name (a consume of several tokens in one call).</param>
    /// <param name="whole">A name that answers the whole call at once (the joined tokens).</param>
    public void Call(StoreStep step, IEnumerable<string?> names, Action<Action<T>> ask, Action<T?> onAnswer, Action<T>? onLate = null, bool perName = false, string? whole = null)
    {
        ArgumentNullException.ThrowIfNull(step);
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(ask);
        ArgumentNullException.ThrowIfNull(onAnswer);
        var call = new OwedCall(++_made, step, [.. names.OfType<string>().Where(static name => name.Length > 0)], onAnswer, onLate, perName, whole);

        // Owed before the call is made: a plugin may answer before it returns.
        step.Called();
        _owed.Add(call);
        _latest = call;
        if (_owed.Count > Kept)
        {
            Remember(_owed[0]);
            _owed.RemoveAt(0);
        }

        try
        {
            ask(Listener);
        }
        catch
        {
            _owed.Remove(call);
            throw;
        }
    }

    private void Take(T? answer) => Take(answer, _made);

    // An answer, which can only be for a call made before it came: the calls numbered up to madeBefore.
    private void Take(T? answer, long madeBefore)
    {
        var names = answer is null ? [] : (_names(answer) ?? []).OfType<string>().Where(static name => name.Length > 0).Distinct(StringComparer.Ordinal).ToList();
        var call = Owner(names, madeBefore);
        if (call is null && names.Count > 0 && _answered.LastOrDefault(answered => answered.TookGuess && answered.Asked(names)) is { } guessed)
        {
            // The call took a nameless answer by the rule, and now its own answer comes, naming it: the nameless one
            // was not its after all, but this one is, and is acted on as a late answer. The nameless one goes on to
            // the earliest call still owed that was made before it came: kept by the wrong call it would leave that
            // call owed for good, and every later nameless answer would reach the call before its own.
            var (misplaced, cameAfter) = (guessed.Guessed, guessed.GuessedAfter);
            guessed.TookGuess = false;
            guessed.Guessed = null;
            Late(guessed, answer);
            Take(misplaced, cameAfter);
            return;
        }

        if (call is null)
        {
            var repeated = names.Count > 0 ? _answered.LastOrDefault(answered => answered.Asked(names)) ?? _owed.Find(owed => owed.Asked(names)) : null;
            var about = repeated ?? _latest;
            about?.Step.Flow.Warn(about.Step.Flow.Name + ". " + about.Step.What + (repeated is not null
                ? ": a second answer to the same call was dropped"
                : ": an answer to another call was dropped"));
            return;
        }

        var last = call.Take(names);
        call.TookGuess = names.Count == 0 && !call.AsksAboutNothing;
        call.Guessed = call.TookGuess ? answer : null;
        call.GuessedAfter = madeBefore;
        if (last)
        {
            _owed.Remove(call);
            Remember(call);
        }

        var step = call.Step;
        if (step.Flow.IsAt(step))
        {
            if (last)
            {
                step.Answered();
            }

            step.Flow.Guard(() => call.OnAnswer(answer));
            return;
        }

        Late(call, answer);
    }

    private void Late(OwedCall call, T? answer)
    {
        if (answer is not null && call.OnLate is { } late && _kind.SettlesLateAnswers)
        {
            late(answer);
            return;
        }

        call.Step.Flow.Warn(call.Step.Flow.Name + ". " + call.Step.What + ": an answer that came after its step had ended was dropped");
    }

    // The call an answer belongs to. One that names nothing: the earliest call still owed (of a kind whose answers
    // are snapshots, the one still waiting in time first). One that names something:
    // the call that asked about it, the one still waiting in time first when several asked the same (two price
    // queries of the same items, whose answers serve either alike), else the earliest call that asked about nothing
    // in particular.
    private OwedCall? Owner(List<string> names, long madeBefore)
    {
        if (names.Count == 0)
        {
            var waiting = _kind.AnswersAreSnapshots ? _owed.Find(call => call.Number <= madeBefore && call.Step.Flow.IsAt(call.Step)) : null;
            return waiting ?? (_owed.Count > 0 && _owed[0].Number <= madeBefore ? _owed[0] : null);
        }

        return _owed.Find(call => call.Awaits(names) && call.Step.Flow.IsAt(call.Step))
            ?? _owed.Find(call => call.Awaits(names))
            ?? _owed.Find(static call => call.AsksAboutNothing);
    }

    private void Remember(OwedCall call)
    {
        _answered.Enqueue(call);
        if (_answered.Count > Kept)
        {
            _answered.Dequeue();
        }
    }

    private sealed class OwedCall(long number, StoreStep step, HashSet<string> names, Action<T?> onAnswer, Action<T>? onLate, bool perName, string? whole)
    {
        private readonly HashSet<string> _remaining = new(names, StringComparer.Ordinal);

        // The call's place in call order.
        public long Number { get; } = number;

        public StoreStep Step { get; } = step;

        public Action<T?> OnAnswer { get; } = onAnswer;

        public Action<T>? OnLate { get; } = onLate;

        public bool AsksAboutNothing => names.Count == 0;

        // Whether the call's last answer named nothing, so that it was given to the call by order alone.
        public bool TookGuess { get; set; }

        // The nameless answer the call took by order alone, while that guess stands.
        public T? Guessed { get; set; }

        // The number of the latest call made when that nameless answer came.
        public long GuessedAfter { get; set; }

        // Whether the call asked about one of the names; whether it still waits for one of them.
        public bool Asked(List<string> answered) => answered.Exists(name => names.Contains(name) || name == whole);

        public bool Awaits(List<string> answered) => answered.Exists(name => _remaining.Contains(name) || name == whole);

        // Takes one answer; true when the call has had all it is owed.
        public bool Take(List<string> answered)
        {
            if (!perName || answered.Count == 0 || answered.Contains(whole ?? string.Empty))
            {
                _remaining.Clear();
                return true;
            }

            _remaining.ExceptWith(answered);
            return _remaining.Count == 0;
        }
    }
}
