using Raylib_cs;

namespace Quillmark.Demo.Gui;

/// <summary>The simulated app store's payment sheet: the pack being bought, with Pay and Cancel.</summary>
public sealed class PaymentSheetView
{
    private readonly LogFeed _log;
    private (string Store, string Item, string Price, Action Pay, Action Cancel)? _sheet;

    public PaymentSheetView(LogFeed log)
    {
        _log = log;
    }

    public bool IsOpen => _sheet is not null;

    /// <summary>Opens the sheet.</summary>
    /// <param name="store">The store's name.</param>
    /// <param name="item">The store item being bought.</param>
    /// <param name="price">Its price as the store shows it ("" when unknown).</param>
    /// <param name="pay">Pays.</param>
    /// <param name="cancel">Cancels.</param>
    public void Show(string store, string item, string price, Action pay, Action cancel)
    {
        _sheet = (store, item, price, pay, cancel);
        _log.Add(Theme.Info, $"[{store}] Payment sheet for {item}{(price.Length > 0 ? " at " + price : string.Empty)}");
    }

    public void Draw(Painter painter, int width, int height)
    {
        if (_sheet is not { } sheet)
        {
            return;
        }

        var area = new Rectangle((width - 480) / 2f, 140, 480, 170);
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 120));
        Painter.Panel(area, sheet.Store + " payment");
        Painter.Label("Buy " + sheet.Item + "?", area.X + 12, area.Y + 48, Theme.Text);
        if (sheet.Price.Length > 0)
        {
            Painter.Label("Price: " + sheet.Price, area.X + 12, area.Y + 76, Theme.Accent);
        }

        if (painter.Button("Pay", new Rectangle(area.X + 12, area.Y + 110, 140, 36), "sheet:Pay", modal: true))
        {
            _sheet = null;
            _log.Add(Theme.Info, $"[{sheet.Store}] Paid {sheet.Item}");
            sheet.Pay();
        }

        if (painter.Button("Cancel", new Rectangle(area.X + area.Width - 152, area.Y + 110, 140, 36), "sheet:Cancel", modal: true))
        {
            _sheet = null;
            _log.Add(Theme.Muted, $"[{sheet.Store}] Cancelled {sheet.Item}");
            sheet.Cancel();
        }
    }
}
