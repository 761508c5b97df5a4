namespace Quillmark.Benchmarks.Json;

/// <summary>
/// A launcher record with nested records and lists: a batch of notifications, as the launcher link carries it.
/// Public fields only, so that the engine's codec and System.Text.Json (with fields included) see the same members.
/// </summary>
public sealed class NotificationBatch
{
    public int PortalGameId;

    public string Signature = "";

    public NotificationSender Sender = new();

    public List<Notification> Notifications = [];

    public List<int> Channels = [];

    public static NotificationBatch Sample()
    {
        var batch = new NotificationBatch
        {
            PortalGameId = 4031,
            Signature = "9f2c1be0a4d14c58b2d5c7e3f6a8b9c0d1e2f3a4b5c6d7e8f9a0b1c2d3e4f5a6",
            Sender = new NotificationSender { Name = "Quillmark", Icon = "icons/app.png", Priority = 2 },
            Channels = [1, 2, 3, 5, 8],
        };
        for (var i = 0; i < 8; i++)
        {
            batch.Notifications.Add(new Notification
            {
                Id = 1000 + i,
                Seconds = 3600 * (i + 1),
                Title = "Your chimera awaits",
                Message = "The alliance chimera has woken up. Gather your allies and strike before it sleeps again! #" + i,
                Sound = "horn",
                DelaySeconds = 30 * i,
                Group = "alliance",
                Buttons = ["Fight", "Later"],
                Sender = new NotificationSender { Name = "Alliance", Icon = "icons/alliance.png", Priority = i },
                Weight = 0.25 * i,
                Silent = i % 2 == 0,
            });
        }

        return batch;
    }
}
