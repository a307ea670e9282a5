using System.Numerics;
using LiteNetLib.Utils;

namespace Dashfire.Hosting;

/// <summary>The few messages between a host and its clients; each with its byte id and both sides.</summary>
internal abstract class HostingMessage
{
    public abstract byte Id { get; }
    public abstract void Write(NetDataWriter w);

    public static HostingMessage Read(NetDataReader r) => r.GetByte() switch
    {
        AddPlayerMessage.TypeId => new AddPlayerMessage(),
        SpawnMessage.TypeId => SpawnMessage.ReadBody(r),
        UnspawnMessage.TypeId => new UnspawnMessage { NetId = r.GetUInt() },
        var id => throw new FormatException($"unknown hosting message {id}"),
    };

    public byte[] ToBytes()
    {
        var w = new NetDataWriter();
        w.Put(Id);
        Write(w);
        return w.CopyData();
    }
}

/// <summary>A client asks the server for its player object.</summary>
internal sealed class AddPlayerMessage : HostingMessage
{
    public const byte TypeId = 1;
    public override byte Id => TypeId;
    public override void Write(NetDataWriter w) { }
}

/// <summary>The server tells a client to create an object from a registered template.</summary>
internal sealed class SpawnMessage : HostingMessage
{
    public const byte TypeId = 2;
    public override byte Id => TypeId;
    public uint NetId;
    public string AssetId = "";
    public Vector3 Position;
    public bool IsLocalPlayer;

    public override void Write(NetDataWriter w)
    {
        w.Put(NetId); w.Put(AssetId, 128); w.Put(Position.X); w.Put(Position.Y); w.Put(Position.Z); w.Put(IsLocalPlayer);
    }

    public static SpawnMessage ReadBody(NetDataReader r) => new()
    {
        NetId = r.GetUInt(), AssetId = r.GetString(128), Position = new Vector3(r.GetFloat(), r.GetFloat(), r.GetFloat()), IsLocalPlayer = r.GetBool(),
    };
}

internal sealed class UnspawnMessage : HostingMessage
{
    public const byte TypeId = 3;
    public override byte Id => TypeId;
    public uint NetId;
    public override void Write(NetDataWriter w) => w.Put(NetId);
}
