using System.Diagnostics;
using Quillmark.Demo.Gui;
using Quillmark.Engine;
using Quillmark.Engine.Ui;

namespace Quillmark.Demo.Scripting;

/// <summary>Replays a UI script, one step at a time, between the window's frames.</summary>
public sealed class ScriptRunner
{
    private readonly List<ScriptStep> _steps;
    private readonly Painter _painter;
    private readonly LogFeed _log;
    private readonly Func<string, bool> _screenshot;
    private readonly Stopwatch _stepWatch = new();
    private int _index = -1;
    private long _logMark;
    private int _framesLeft;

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
                if (_stepWatch.Elapsed.TotalSeconds > step.Seconds && step.Kind is ScriptStepKind.Click or ScriptStepKind.Wait)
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
                if (_painter.Buttons.ContainsKey(step.Argument))
                {
                    _painter.ScriptedClick = step.Argument;
                    return true;
                }

                if (World.FindObject(step.Argument) is { } target)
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

    private void Advance()
    {
        _index++;
        _framesLeft = 0;
        _stepWatch.Restart();
        if (_index < _steps.Count && _steps[_index].Kind == ScriptStepKind.Click)
        {
            // Waits look at what happened since the last click, in any order.
            _logMark = _log.Written;
        }
    }
}
