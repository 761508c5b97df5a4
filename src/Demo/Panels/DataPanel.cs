/*
 * Draws a tool panel over a local database, where a user queues events, sends them in batches and
 * edits key-value pairs. The constructor applies the schema revisions and loads a first snapshot;
 * after that Draw paints from the cached lists and count, and goes to the database only when a
 * button is pressed. Each button runs its action through Guard and then calls Refresh, which
 * reloads the snapshot. Guard turns the expected failures into a status text and a log line, so
 * they don't break the drawing.
 */
using System.Globalization;
using Quillmark.Demo.Gui;
using Quillmark.Demo.HostData;
using Quillmark.Engine;
using Quillmark.Engine.Ui;
using Raylib_cs;

namespace Quillmark.Demo.Panels;

/// <summary>The host's local database through the data context: the analytics queue and the key-value dictionary.</summary>
public sealed class DataPanel : IPanel
{
    private const int BatchSize = 5;
    private const int MaxValuesShown = 8;
    private readonly HostDatabase _database;
    private readonly LogFeed _log;
    private readonly InputField _eventName;
    private readonly InputField _eventPayload;
    private readonly InputField _key;
    private readonly InputField _value;
    private List<QueuedEvent> _queue = [];
    /// <summary>
    /// The count of the whole queue, held apart from _queue because that list has only the oldest
    /// events asked for by Refresh.
    /// </summary>
    private long _queued;
    private List<KeyValuePair<string, string>> _values = [];
    private string _status = string.Empty;

    public DataPanel(HostDatabase database, LogFeed log)
    {
        _database = database;
        _log = log;
        Root = World.CreateObject("panel:Data");
        _eventName = Fields.Create(Root, "data.eventName", "event name", "level_complete");
        _eventPayload = Fields.Create(Root, "data.eventPayload", "payload", "{\"level\":3}");
        _key = Fields.Create(Root, "data.key", "key", "music_volume");
        _value = Fields.Create(Root, "data.value", "value", "0.8");

        // Runs before the first Refresh, so that its queries meet an updated schema. A failure
        // caught by Guard still leaves a built panel, with its lists empty until a Refresh
        // succeeds.
        Guard("Schema", () =>
        {
            var applied = _database.ApplyRevisions();
            _log.Add(Theme.Success, $"[data] Schema revisions applied: {applied}; latest revision {_database.LatestRevision()} in {_database.Path}");
        });
        Refresh();
    }

    public string Title => "Data";

    public SceneObject Root { get; }

    /// <summary>
    /// Returns the height used, measured from area.Y, not a bottom coordinate.
    /// </summary>
    public float Draw(Painter painter, Rectangle area)
    {
        Painter.Panel(area, "Local database (SQLite through the data context)");
        var x = area.X + 12;
        var y = area.Y + 36;
        Painter.Label(Painter.Fit(_database.Path, (int)area.Width - 24, Theme.SmallFontSize), x, y, Theme.Muted, Theme.SmallFontSize);
        y += 28;

        // The queue on the left, the dictionary on the right: the dictionary keeps the room it needs.
        var rightWidth = Math.Clamp((area.Width - 24) * 0.36f, 346, 420);
        var right = area.X + area.Width - 12 - rightWidth;
        var leftWidth = right - x - 24;

        Painter.Label("Analytics queue", x, y, Theme.Text);
        var nameWidth = Math.Min(200, (leftWidth - 8) * 0.45f);
        Fields.Place(_eventName, new Rectangle(x, y + 24, nameWidth, 28));
        Fields.Place(_eventPayload, new Rectangle(x + nameWidth + 8, y + 24, Math.Min(280, leftWidth - nameWidth - 8), 28));
        var row = new ButtonRow(x, y + 60, leftWidth, 28);
        if (painter.Button(row, "Add event"))
        {
            Guard("Add event", () =>
            {
                var id = _database.Enqueue(_eventName.Text, _eventPayload.Text);
                _log.Add(Theme.Info, $"[data] Event queued: #{id} {_eventName.Text}");
            });
            Refresh();
        }

        if (painter.Button(row, "Send batch"))
        {
            Guard("Send batch", () =>
            {
                // The callback does nothing with what it is given; the logged count comes from the
                // returned collection.
                var sent = _database.SendBatch(BatchSize, _ => { });
                _log.Add(Theme.Success, $"[data] Sent {sent.Count} events");
            });
            Refresh();
        }

        if (painter.Button(row, "Refresh", "data:Refresh"))
        {
            Refresh();
        }

        var listY = row.Bottom + 8;
        Painter.Label(_queued == 0 ? "Nothing queued." : string.Create(CultureInfo.InvariantCulture, $"{_queued} queued; the oldest:"), x, listY, Theme.Muted, Theme.SmallFontSize);
        foreach (var queued in _queue)
        {
            // Moves down before drawing, so listY ends at the top of the last line drawn, the
            // heading when the queue is empty.
            listY += Theme.LineHeight;
            Painter.Label(Painter.Fit(HostDatabase.Describe(queued), (int)leftWidth, Theme.SmallFontSize), x, listY, Theme.Info, Theme.SmallFontSize);
        }

        Painter.Label("Dictionary", right, y, Theme.Text);
        const float setWidth = 96;
        var valueWidth = rightWidth - 150 - 8 - setWidth - 8;
        Fields.Place(_key, new Rectangle(right, y + 24, 150, 28));
        Fields.Place(_value, new Rectangle(right + 158, y + 24, valueWidth, 28));
        if (painter.Button("Set value", new Rectangle(right + rightWidth - setWidth, y + 24, setWidth, 28)))
        {
            Guard("Set value", () =>
            {
                _database.SetValue(_key.Text, _value.Text);
                _log.Add(Theme.Info, $"[data] Value set: {_key.Text} = {_value.Text}");
            });
            Refresh();
        }

        var valueY = y + 60;
        foreach (var (key, value) in _values.Take(MaxValuesShown))
        {
            Painter.Label(Painter.Fit($"{key} = {value}", (int)rightWidth, Theme.SmallFontSize), right, valueY, Theme.Info, Theme.SmallFontSize);
            valueY += Theme.LineHeight;
        }

        // With 11 values, 8 are drawn and this line reads "... and 3 more".
        if (_values.Count > MaxValuesShown)
        {
            Painter.Label(string.Create(CultureInfo.InvariantCulture, $"... and {_values.Count - MaxValuesShown} more"), right, valueY, Theme.Muted, Theme.SmallFontSize);
            valueY += Theme.LineHeight;
        }

        // listY still points at a drawn line and needs one more line height, while valueY has
        // already moved past its last one.
        var bottom = Math.Max(listY + Theme.LineHeight, valueY) + 4;
        if (_status.Length > 0)
        {
            bottom += Painter.Paragraph(_status, x, bottom, area.Width - 24, Theme.Error, maxLines: 3);
        }

        return bottom + 8 - area.Y;
    }

    /// <summary>
    /// The three results are assigned one by one: if CountEvents throws, _queue is already new
    /// while _queued and _values keep their earlier contents.
    /// </summary>
    private void Refresh() => Guard("Refresh", () =>
    {
        _queue = _database.Peek(8);
        _queued = _database.CountEvents();
        _values = _database.Values();
    });

    /// <summary>
    /// Exceptions outside the four listed types pass through to the caller. The status is emptied
    /// only once the action has returned without throwing.
    /// </summary>
    private void Guard(string what, Action action)
    {
        try
        {
            action();
            _status = string.Empty;
        }
        catch (Exception exception) when (exception is Quillmark.Data.DatabaseException or InvalidOperationException or ArgumentException or IOException)
        {
            _status = $"{what} failed: {exception.Message}";
            _log.Add(Theme.Error, $"[data] {_status}");
        }
    }
}
