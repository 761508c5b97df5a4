namespace Quillmark.Demo.Scripting;

/// <summary>One action of a UI script.</summary>
/// <param name="Kind">What to do.</param>
/// <param name="Argument">Its text: a button or object name, typed text, a log fragment, a file.</param>
/// <param name="Seconds">How long a wait or click may take before the script fails.</param>
/// <param name="Line">The line of the script, for error messages.</param>
public sealed record ScriptStep(ScriptStepKind Kind, string Argument, double Seconds, int Line);

/// <summary>The kinds of UI script actions.</summary>
public enum ScriptStepKind
{
    /// <summary>Press a named button (or click a named scene object) once it is on screen.</summary>
    Click,

    /// <summary>Type text into the field being edited.</summary>
    Type,

    /// <summary>Scroll the open tab until a named button or field shows.</summary>
    Scroll,

    /// <summary>Wait until a new log line contains the text.</summary>
    Wait,

    /// <summary>Save a PNG of the window.</summary>
    Screenshot,

    /// <summary>Run a number of frames.</summary>
    Frames,
}
