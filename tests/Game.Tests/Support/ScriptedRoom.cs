using System.Text;
using Brickshot.Game.Services.GameServices;

namespace Brickshot.Game.Tests.Support;

/// <summary>A signed-in platform whose room the test plays: it keeps what the game sends and
/// makes the room's calls when the test says so.</summary>
public sealed class ScriptedRoom : OfflineGameServices
{
    public ScriptedRoom(string name = "Alice") => Name = name;

    public string Name { get; set; }
    public IRealTimeListener? Listener { get; private set; }
    public List<string> Sent { get; } = new();
    public bool Left { get; private set; }

    public bool SignedIn { get; set; } = true;
    public int SignIns { get; private set; }

    public override bool IsAuthenticated => SignedIn;
    public override string PlayerName => Name;

    public override void Authenticate(Action<bool> completed)
    {
        SignIns++;
        completed(SignedIn);
    }

    public override void CreateQuickGame(int minOpponents, int maxOpponents, int variant, IRealTimeListener listener) => Listener = listener;

    public override void SendMessageToAll(bool reliable, byte[] data) => Sent.Add(Encoding.UTF8.GetString(data));

    public override void LeaveRoom() => Left = true;

    /// <summary>The opponent is found and the room is ready.</summary>
    public void Connect()
    {
        Listener!.OnPeersConnected(new[] { "p2" });
        Listener.OnRoomConnected(true);
    }

    public void Deliver(string text) => Listener!.OnRealTimeMessageReceived(true, "p2", Encoding.UTF8.GetBytes(text));

    public void OpponentGone() => Listener!.OnPeersDisconnected(new[] { "p2" });

    public int Count(string prefix) => Sent.Count(s => s.StartsWith(prefix, StringComparison.Ordinal));
}
