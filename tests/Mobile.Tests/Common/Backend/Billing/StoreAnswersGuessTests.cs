using Microsoft.Extensions.Time.Testing;
using Quillmark.Engine;
using Quillmark.Mobile.Common.Backend.Billing;
using Quillmark.Mobile.Tests.Support;

namespace Quillmark.Mobile.Tests.Common.Backend.Billing;

/// <summary>
/// A nameless answer given to the earliest call owed by order alone, and that call's own answer coming after it: the
/// nameless one goes on to a call it can belong to, one made before it came, and to no other.
/// </summary>
public sealed class StoreAnswersGuessTests : WorldTest
{
    private readonly BillingFlowQueue _queue = new();
    private readonly List<string> _events = [];
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 12, 30, 9, 0, 0, TimeSpan.Zero));
    private readonly SceneObject _root;
    private readonly StoreAnswers<string> _answers;

    public StoreAnswersGuessTests()
    {
        World.Clock = _clock;
        _root = World.CreateObject("QuillmarkMobileSDK");
        _answers = StoreAnswers<string>.Of(_root, StoreStepKind.Payment, static answer => answer.StartsWith("named:", StringComparison.Ordinal) ? [answer[6..]] : null);
    }

    // A checkout whose payment call asks about its name; it ends on its first answer taken in time.
    private void Checkout(string name) => _queue.Run(new BillingFlow(
        name,
        this,
        flow => _answers.Call(
            flow.Await("StartPayment", StoreStepKind.Payment, TimeSpan.FromSeconds(30)),
            [name],
            static _ => { },
            answer =>
            {
                _events.Add(name + " took " + answer);
                flow.End();
            },
            answer => _events.Add(name + (answer.StartsWith("named:", StringComparison.Ordinal) ? " settled late " : " dropped late ") + answer)),
        (message, code) =>
        {
            _events.Add(name + " failed: " + code);
        },
        Capture));

    private void Expire()
    {
        _clock.Advance(TimeSpan.FromSeconds(31));
        World.RunFrame();
    }

    [Fact]
    public void A_cancel_taken_by_the_oldest_call_whose_own_payment_then_comes_goes_on_to_the_next_call_owed()
    {
        Checkout("a1");
        Expire();
        Checkout("a2");
        Expire();
        Checkout("b");

        _answers.Listener("cancel of a2");
        _answers.Listener("named:a1");
        _answers.Listener("cancel of b");

        Assert.Equal(["a1 failed: SocketTimeout", "a2 failed: SocketTimeout", "a1 dropped late cancel of a2", "a1 settled late named:a1", "a2 dropped late cancel of a2", "b took cancel of b"], _events);
    }

    [Fact]
    public void A_cancel_taken_by_a_call_whose_own_payment_then_comes_reaches_no_call_made_after_the_cancel()
    {
        Checkout("a");
        _answers.Listener("cancel");
        Checkout("b");

        // a's sheet is paid after all, so the cancel a took was not a's; it came before b was made, so it is not b's.
        _answers.Listener("named:a");
        _answers.Listener("named:b");

        Assert.Equal(["a took cancel", "a settled late named:a", "b took named:b"], _events);
    }
}
