namespace Dashfire.Relay;

/// <summary>A participant of the current room (or the local one before any room).</summary>
public sealed class RelayParticipant
{
    private readonly RelayClient client;
    internal readonly Dictionary<string, object?> Props = new(StringComparer.Ordinal);

    internal RelayParticipant(RelayClient client, int actor, string nickName, bool isLocal)
    {
        this.client = client;
        ActorNumber = actor;
        NickName = nickName;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; internal set; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }
    public bool IsInactive { get; internal set; }
    public bool IsMasterClient => client.CurrentRoom is { } r && r.MasterClientId == ActorNumber;
    public IReadOnlyDictionary<string, object?> CustomProperties => Props;

    /// <summary>Sets this participant's player properties (only the local participant's may be set); a null value removes a key.</summary>
    public bool SetCustomProperties(IReadOnlyDictionary<string, object?> changes) => client.SetPlayerProperties(this, changes);

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}
