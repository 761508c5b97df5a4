using System.Diagnostics;
using Quillmark.Demo.Gui;
using Quillmark.Engine;
using Quillmark.Engine.Ui;

namespace Quillmark.Demo.Scripting;

/// <summary>
/// Replays a UI script, one step at a time, between the window's frames. A step is done only once it has taken
/// effect: a click once the frame after it has handled the press, a typed text once a field took it, a wait once its
/// line came; so the script is done only when its last step has taken effect.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>
    /// How many frames a click waits for its button: enough for a view opened by the last step to draw, far less than
    /// a wait's time limit, so that a misspelt name fails at once.
    /// </summary>
    public const int ClickGraceFrames = 30;

    private readonly List<ScriptStep> _steps;
    private readonly Painter _painter;
    private readonly LogFeed _log;
    private readonly Func<string, bool> _screenshot;
    private readonly Func<string, bool> _scrollTo;
    private readonly Stopwatch _stepWatch = new();
    private int _index = -1;
    private long _logMark;
    private int _framesLeft;
    private int _clickFrames;
    private bool _pressed;

    /// <param name="steps">The script.</param>
    /// <param name="painter">The window's painter: the buttons drawn last frame, and where a scripted press goes.</param>
    /// <param name="log">The log pane's lines, which waits look at.</param>
    /// <param name="screenshot">Saves a screenshot; false when it could not.</param>
    /// <param name="scrollTo">Scrolls the open tab to a named button or field; false when there is none (null: no scrolling).</param>
    public ScriptRunner(List<ScriptStep> steps, Painter painter, LogFeed log, Func<string, bool> screenshot, Func<string, bool>? scrollTo = null)
    {
        _steps = steps;
        _painter = painter;
        _log = log;
        _screenshot = screenshot;
        _scrollTo = scrollTo ?? (_ => false);
        _logMark = log.Written;
        Advance();
    }

    public bool IsDone => _index >= _steps.Count;

    public string? Failure { get; private set; }

    /// <summary>Moves the script on; called once per frame before the frame's input and drawing.</summary>
    public void Tick()
    {
        while (!IsDone && Failure is null)
        {
            var step = _steps[_index];
            if (!TryRun(step))
            {
                if (Failure is not null)
                {
                    ConsoleLog.Error(Failure);
                }
                else if (step.Kind is ScriptStepKind.Click or ScriptStepKind.Scroll && ++_clickFrames > ClickGraceFrames)
                {
                    Fail(step, _pressed ? $"the press of '{step.Argument}' did not take effect: the button was not drawn again." : Missing(step.Argument));
                }
                else if (_stepWatch.Elapsed.TotalSeconds > step.Seconds && step.Kind is ScriptStepKind.Click or ScriptStepKind.Wait)
                {
                    Fail(step, $"'{step.Kind.ToString().ToLowerInvariant()} {step.Argument}' did not happen within {step.Seconds} s.");
                }

                return;
            }

            Advance();
            if (step.Kind is ScriptStepKind.Click or ScriptStepKind.Scroll)
            {
                // What the click or the scroll changed shows when the next frame draws; the next step looks at that.
                return;
            }
        }
    }

    /// <summary>
    /// Ends the script early (the window closed, the game quit): a press already handled counts as done; a step still
    /// left is a failure that names it.
    /// </summary>
    public void Stop(string reason)
    {
        if (IsDone || Failure is not null)
        {
            return;
        }

        var step = _steps[_index];
        if (step.Kind == ScriptStepKind.Click && _pressed && _painter.ScriptedClick is null)
        {
            Advance();
            if (IsDone)
            {
                return;
            }

            step = _steps[_index];
        }

        Fail(step, $"{reason} before '{step.Kind.ToString().ToLowerInvariant()} {step.Argument}' took effect.");
    }

    private void Fail(ScriptStep step, string why)
    {
        Failure = $"Script line {step.Line}: {why}";
        ConsoleLog.Error(Failure);
    }

    private bool TryRun(ScriptStep step)
    {
        switch (step.Kind)
        {
            case ScriptStepKind.Click:
                if (_pressed)
                {
                    // The painter lets go of a scripted press when a frame drew its button and ran its action.
                    return _painter.ScriptedClick is null;
                }

                if (_painter.Buttons.TryGetValue(step.Argument, out var button))
                {
                    if (button.DisabledReason is not null || button.HiddenReason is not null)
                    {
                        return false;
                    }

                    _painter.ScriptedClick = step.Argument;
                    _pressed = true;

                    // The frames waited for the button are over; the press now gets frames of its own to be handled.
                    _clickFrames = 0;
                    return false;
                }

                if (World.FindObject(step.Argument) is { ActiveInHierarchy: true } target
                    && (_painter.Fields.TryGetValue(step.Argument, out var hidden) ? hidden is null : target.GetComponent<InputField>() is null))
                {
                    UiInput.Click(target);
                    if (target.GetComponent<InputField>() is { IsEditing: false })
                    {
                        Failure = $"Script line {step.Line}: the field '{step.Argument}' did not start editing: it takes no input now.";
                    }

                    return Failure is null;
                }

                return false;
            case ScriptStepKind.Type:
                if (!UiInput.Type(step.Argument))
                {
                    Failure = $"Script line {step.Line}: 'type {step.Argument}' found no field being edited (click a field first).";
                }

                return Failure is null;
            case ScriptStepKind.Scroll:
                return _scrollTo(step.Argument);
            case ScriptStepKind.Wait:
                return _log.ContainsSince(_logMark, step.Argument);
            case ScriptStepKind.Screenshot:
                if (!_screenshot(step.Argument))
                {
                    Failure = $"Script line {step.Line}: the screenshot '{step.Argument}' could not be saved.";
                    return false;
                }

                return true;
            case ScriptStepKind.Frames:
                if (_framesLeft <= 0)
                {
                    _framesLeft = (int)step.Seconds;
                }

                return --_framesLeft <= 0;
            default:
                return true;
        }
    }

    /// <summary>Why a click found nothing to press: the button is off or out of reach, or not on screen (with the ones that are).</summary>
    private string Missing(string name)
    {
        if (_painter.Buttons.TryGetValue(name, out var button) && (button.DisabledReason ?? button.HiddenReason) is { } reason)
        {
            return button.DisabledReason is null ? $"the button '{name}' cannot be reached: {reason}" : $"the button '{name}' is off: {reason}";
        }

        if (_painter.Fields.TryGetValue(name, out var hidden) && hidden is not null)
        {
            return $"the field '{name}' cannot be reached: {hidden}";
        }

        var shown = _painter.Buttons.Keys.Order(StringComparer.Ordinal).ToList();
        return $"no button '{name}' on screen. Buttons on screen: {(shown.Count == 0 ? "none" : string.Join(", ", shown))}.";
    }

    private void Advance()
    {
        _index++;
        _framesLeft = 0;
        _clickFrames = 0;
        _pressed = false;
        _stepWatch.Restart();
        if (_index < _steps.Count)
        {
            // On standard output only: a wait must not find its own text in the trace of its step.
            var step = _steps[_index];
            _log.Echo($"[script] line {step.Line}: {step.Kind.ToString().ToLowerInvariant()} {step.Argument}");
        }

        if (_index < _steps.Count && _steps[_index].Kind == ScriptStepKind.Click)
        {
            // Waits look at what happened since the last click, in any order.
            _logMark = _log.Written;
        }
    }
}
