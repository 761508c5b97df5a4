using System.Text.Json.Nodes;
using Quillmark.Engine;

namespace Quillmark.Platform.Tests.AppCoins;

/// <summary>Stands where the SDK's adapter component stands: collects every message the adapter sends.</summary>
public sealed class MessageReceiver : Component
{
    public List<JsonObject> Messages { get; } = [];

    public void OnMsgFromPlugin(string message) => Messages.Add((JsonObject)JsonNode.Parse(message)!);

    public List<JsonObject> OfType(string msgType) => Messages.FindAll(message => (string?)message["msgType"] == msgType);
}
