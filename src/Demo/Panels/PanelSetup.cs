using Quillmark.Demo.Gui;
using Quillmark.Demo.HostData;

namespace Quillmark.Demo.Panels;

/// <summary>Starts the stand-ins and creates the host game's tabs.</summary>
public static class PanelSetup
{
    public static void AddAll(HostGame game)
    {
        var standIns = StandIns.Start(game.DataDirectory);
        game.Owned.Add(standIns);
        game.Log.Add(Theme.Muted, $"[host] Stand-in services on {standIns.BaseAddress}, launcher on {standIns.Launcher.SocketAddress}");

        var browser = new BrowserView(game.Log);
        game.Owned.Add(browser);
        game.Overlays.Add(browser.Draw);
        var sheet = new PaymentSheetView(game.Log);
        game.Overlays.Add(sheet.Draw);
        // A delegate, so each call reads the two overlays' current state.
        game.ModalOpen = () => browser.IsOpen || sheet.IsOpen;

        game.AddPanel(new MobilePanel(standIns, game.Log, game.Options.Store, game.Options.Arguments, sheet, browser, game.Restart));
        var bank = BankPage.Start();
        game.Owned.Add(bank);
        var desktop = new DesktopPanel(standIns, game.Log, bank);
        game.Owned.Add(desktop);
        game.AddPanel(desktop);
        game.AddPanel(new VillagePanel(game.Log));
        game.AddPanel(new DataPanel(new HostDatabase(Path.Combine(game.DataDirectory, "game.db")), game.Log));
    }
}
