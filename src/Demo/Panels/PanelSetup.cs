using Quillmark.Demo.HostData;

namespace Quillmark.Demo.Panels;

/// <summary>Creates the host game's tabs.</summary>
public static class PanelSetup
{
    public static void AddAll(HostGame game)
    {
        game.AddPanel(new VillagePanel(game.Log));
        game.AddPanel(new DataPanel(new HostDatabase(Path.Combine(game.DataDirectory, "game.db")), game.Log));
    }
}
