using System.Numerics;
using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game;

public sealed partial class FlagController : IRelayObservable
{
    /// <summary>The base's owner (the master) sends the flag's place, carrier, taken flag and score.</summary>
    public void OnRelaySerializeView(RelayStream stream, RelayMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Flag?.Transform.Position ?? Vector3.Zero);
            stream.SendNext(carrier);
            stream.SendNext(FlagTaken);
            stream.SendNext(score);
            return;
        }
        try
        {
            var at = stream.ReceiveNext<Vector3>();
            if (Flag is not null) Flag.Transform.Position = at;
            carrier = stream.ReceiveNext<GameObject?>();
            FlagTaken = stream.ReceiveNext<bool>();
            score = stream.ReceiveNext<int>();
        }
        catch (RelayStreamException) { }
    }
}
