using System.Diagnostics;
using Dashfire.Engine;
using Dashfire.Relay.Protocol;
using Dashfire.Relay.Transport;

namespace Dashfire.Relay;

/// <summary>
/// The room-based network client of one game instance. It is polled once per frame (as a frame
/// service, before physics), and every callback, remote call and stream update reaches the
/// components on that thread from inside that poll. In offline mode it keeps a room of its own
/// and everything happens at once.
/// </summary>
public sealed partial class RelayClient : IFrameService, IClientTransportEvents
{
    /// <summary>Settings-store keys of the connection settings.</summary>
    public const string HostKey = "ServerHost", PortKey = "ServerPort";
    public const string DefaultHost = "127.0.0.1";

    private readonly WireWriter writer = new(512);
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private IClientTransport? transport;
    private bool offline;

    public RelayClient(GameInstance game)
    {
        Game = game;
        LocalPlayer = new RelayParticipant(this, -1, "", isLocal: true);
        game.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The client of <paramref name="game"/>, made and registered on first use.</summary>
    public static RelayClient For(GameInstance game)
    {
        var client = game.GetService<RelayClient>();
        if (client is not null) return client;
        client = new RelayClient(game);
        game.SetService(client);
        game.AddFrameService(client);
        return client;
    }

    public GameInstance Game { get; }

    /// <summary>Makes the transport for the next connection; tests swap in the in-memory one.</summary>
    public Func<IClientTransport> TransportFactory { get; set; } = static () => new LiteNetClientTransport();

    public ClientState State { get; private set; } = ClientState.Disconnected;
    public string GameVersion { get; set; } = "";
    public RelayParticipant LocalPlayer { get; }
    public RelayRoom? CurrentRoom { get; private set; }
    public DisconnectCause LastDisconnectCause { get; private set; }

    public string NickName
    {
        get => LocalPlayer.NickName;
        set
        {
            LocalPlayer.NickName = value ?? "";
            if (!offline && State >= ClientState.ConnectedToMaster && State != ClientState.Disconnecting && RelayRules.IsName(LocalPlayer.NickName))
                Send(new SetNickNameMessage { NickName = LocalPlayer.NickName });
        }
    }

    /// <summary>Whether the participants of a room follow the scene its master loads.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>Messages per second handed to the transport at most (the stream rate never exceeds it).</summary>
    public int SendRate { get; set; } = 30;
    /// <summary>State-stream updates per second.</summary>
    public int SerializationRate { get; set; } = 10;

    /// <summary>Rooms of this game version on the server (as last told), or 1 for an offline room.</summary>
    public int CountOfRooms { get; private set; }
    public IReadOnlyDictionary<string, RelayRoomInfo> CachedRoomList => roomList;
    private readonly Dictionary<string, RelayRoomInfo> roomList = new(StringComparer.Ordinal);

    public bool OfflineMode
    {
        get => offline;
        set => SetOffline(value);
    }

    public bool IsConnected => offline || State is >= ClientState.ConnectedToMaster;
    public bool IsConnectedAndReady => offline || State is ClientState.ConnectedToMaster or ClientState.JoinedLobby or ClientState.Joined;
    public bool InLobby => !offline && State == ClientState.JoinedLobby;
    public bool InRoom => CurrentRoom is not null && (offline || State == ClientState.Joined);
    public bool IsMasterClient => InRoom && CurrentRoom!.MasterClientId == LocalPlayer.ActorNumber;
    public RelayParticipant? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);

    public RelayParticipant[] PlayerList => CurrentRoom?.Members.Values.ToArray() ?? [];
    public RelayParticipant[] PlayerListOthers => CurrentRoom?.Members.Values.Where(p => !p.IsLocal).ToArray() ?? [];

    /// <summary>Milliseconds on the server's clock (the local clock when offline or before the welcome).</summary>
    public double ServerTimeMs => clock.Elapsed.TotalMilliseconds + serverOffsetMs;
    private double serverOffsetMs;

    public TransportStats TransportStats => transport?.Stats ?? default;

    // ---- the frame service ----------------------------------------------------------------

    /// <summary>Once per frame: the stream update when one is due, then what arrived.</summary>
    public void Poll(GameInstance game)
    {
        if (InRoom && !offline) SerializeIfDue();
        if (transport is not null) transport.Poll(this);
        PollLeg();
        DrainBacklog();
        ResumeStep();
    }

    internal void Send(RelayMessage m)
    {
        // While the seat is being taken back, what the game sends has nowhere to go yet.
        if (transport is null || resuming && m is not HelloMessage) return;
        RelayCodec.Encode(m, writer);
        transport.Send(writer.Span, m.Reliable);
    }

    private void Warn(string text) => Game.Log.Warning(text);
}
