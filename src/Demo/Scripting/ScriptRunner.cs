using System.Diagnostics;
using Quillmark.Demo.Gui;
using Quillmark.Engine;
using Quillmark.Engine.Ui;

namespace Quillmark.Demo.Scripting;

/// <summary>Replays a UI script, one step at a time, between the window's frames.</summary>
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
    private readonly Stopwatch _stepWatch = new();
    private int _index = -1;
    private long _logMark;
    private int _framesLeft;
    private int _clickFrames;

    public ScriptRunner(List<ScriptStep> steps, Painter painter, LogFeed log, Func<string, bool> screenshot)
    {
        _steps = steps;
        _painter = painter;
        _log = log;
        _screenshot = screenshot;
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
                if (step.Kind == ScriptStepKind.Click && ++_clickFrames > ClickGraceFrames)
                {
                    Failure = $"Script line {step.Line}: {Missing(step.Argument)}";
                    ConsoleLog.Error(Failure);
                }
                else if (_stepWatch.Elapsed.TotalSeconds > step.Seconds && step.Kind is ScriptStepKind.Click or ScriptStepKind.Wait)
                {
                    Failure = $"Script line {step.Line}: '{step.Kind.ToString().ToLowerInvariant()} {step.Argument}' did not happen within {step.Seconds} s.";
                    ConsoleLog.Error(Failure);
                }

                return;
            }

            Advance();
            if (step.Kind == ScriptStepKind.Click)
            {
                // A pressed button reports its click when the next frame draws it; the next step waits for that.
                return;
            }
        }
    }

    private bool TryRun(ScriptStep step)
    {
        switch (step.Kind)
        {
            case ScriptStepKind.Click:
                if (_painter.Buttons.TryGetValue(step.Argument, out var button) && button.DisabledReason is null)
                {
                    _painter.ScriptedClick = step.Argument;
                    return true;
                }

                if (button == default && World.FindObject(step.Argument) is { ActiveInHierarchy: true } target)
                {
                    UiInput.Click(target);
                    return true;
                }

                return false;
            case ScriptStepKind.Type:
                UiInput.Type(step.Argument);
                return true;
            case ScriptStepKind.Wait:
                return _log.ContainsSince(_logMark, step.Argument);
            case ScriptStepKind.Screenshot:
                if (!_screenshot(step.Argument))
                {
                    Failure = $"Script line {step.Line}: the screenshot '{step.Argument}' could not be saved.";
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

    /// <summary>Why a click found nothing to press: the button is off, or not on screen (with the ones that are).</summary>
    private string Missing(string name)
    {
        if (_painter.Buttons.TryGetValue(name, out var button) && button.DisabledReason is { } reason)
        {
            return $"the button '{name}' is off: {reason}";
        }

        var shown = _painter.Buttons.Keys.Order(StringComparer.Ordinal).ToList();
        return $"no button '{name}' on screen. Buttons on screen: {(shown.Count == 0 ? "none" : string.Join(", ", shown))}.";
    }

    private void Advance()
    {
        _index++;
        _framesLeft = 0;
        _clickFrames = 0;
        _stepWatch.Restart();
        if (_index < _steps.Count && _steps[_index].Kind == ScriptStepKind.Click)
        {
            // Waits look at what happened since the last click, in any order.
            _logMark = _log.Written;
        }
    }
}
