using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// The one way the menus change scenes: a local load that first leaves the room and the lobby,
/// or a load for the whole room through the network layer. On start it sends a first-time
/// player to the tutorial.
/// </summary>
public sealed class LevelLoader : Component
{
    protected override void Start()
    {
        // Opened straight into the tutorial: it is already running, so it only needs the flag.
        if (Game.Scenes.ActiveSceneName == SceneNames.Tutorial)
        {
            Settings.SetInt(StoreKeys.FirstTime, 1);
            return;
        }
        if (Settings.GetInt(StoreKeys.FirstTime) != 0) return;
        // Stored before the load, so leaving the tutorial at once still counts as having seen it.
        Settings.SetInt(StoreKeys.FirstTime, 1);
        LoadLocal(Game, SceneNames.Tutorial);
    }

    public static void sLoadScene(string s) => LoadLocal(GameInstance.Current, s);

    public void LoadScene(string s) => LoadLocal(Game, s);

    public static void sRelayLoadScene(string s) => LoadForRoom(GameInstance.Current, s);

    public void RelayLoadScene(string s) => LoadForRoom(Game, s);

    private static void LoadLocal(GameInstance game, string scene)
    {
        var name = SceneNames.Normalize(scene);
        // A scene this build lacks would leave the player in an empty one: stay where we are.
        if (!game.Scenes.Exists(name))
        {
            game.Log.Warning($"No \"{name}\" scene in this build; staying on " + game.Scenes.ActiveSceneName);
            return;
        }
        var client = Network.Client(game);
        // Inactive rather than gone: the room may keep this participant's place a while.
        if (client.InRoom) client.LeaveRoom(becomeInactive: true);
        if (client.InLobby) client.LeaveLobby();
        game.Scenes.LoadScene(name);
    }

    private static void LoadForRoom(GameInstance game, string scene)
    {
        var name = SceneNames.Normalize(scene);
        var client = Network.Client(game);
        // Online, only the master moves the room; the others follow its load. A participant that
        // loaded by itself could miss, or lose with the old scene, what the others create meanwhile.
        if (client.InRoom && !client.OfflineMode && !client.IsMasterClient)
        {
            client.AutomaticallySyncScene = true;
            if (client.CurrentRoom!.Scene == name && game.Scenes.ActiveSceneName != name && game.Scenes.PendingScene != name)
                game.Scenes.LoadScene(name);
            return;
        }
        Network.LoadLevel(game, name);
    }
}
