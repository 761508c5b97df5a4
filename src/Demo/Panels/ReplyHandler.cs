using Quillmark.Desktop.Entities;

namespace Quillmark.Demo.Panels;

/// <summary>A launcher reply handler that reports each outcome to the log pane (replies come on the read thread).</summary>
public sealed class ReplyHandler<T>(string operation, LogFeed log, Func<T, string> describe) : IResponseHandler<T>
{
    public void OnOk(T data) => log.Add(Gui.Theme.Success, $"[desktop] {operation} OK: {describe(data)}");

    public void OnError(Exception exception) => log.Add(Gui.Theme.Error, $"[desktop] {operation} error: {exception.Message}");

    public void OnAbort() => log.Add(Gui.Theme.Warning, $"[desktop] {operation} aborted");
}
