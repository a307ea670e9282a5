using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game;

public sealed partial class GameController : IRelayObservable
{
    /// <summary>The owner sends clock, leader and mode; the others take them over.</summary>
    public void OnRelaySerializeView(RelayStream stream, RelayMessageInfo info)
    {
        if (stream.IsWriting)
        {
            if (PV is not null && !PV.IsMine) return;
            stream.SendNext(timer);
            stream.SendNext(leaderScore);
            stream.SendNext(leaderName);
            stream.SendNext(new[] { CurrentMode.name, CurrentMode.available ? "1" : "0" });
            return;
        }
        try
        {
            timer = stream.ReceiveNext<float>();
            leaderScore = stream.ReceiveNext<int>();
            leaderName = stream.ReceiveNext<string?>();
            var mode = stream.ReceiveNext<string[]>();
            if (mode is { Length: 2 }) CurrentMode = Matching(mode[0], mode[1] == "1");
        }
        catch (RelayStreamException) { }
    }

    /// <summary>The same record when nothing changed, so only a real change of mode reloads the map.</summary>
    private GameModes Matching(string name, bool available)
        => CurrentMode.name == name && CurrentMode.available == available ? CurrentMode : new GameModes { name = name, available = available };
}
