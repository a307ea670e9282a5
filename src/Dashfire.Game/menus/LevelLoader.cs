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
        if (!Game.Scenes.Exists(SceneNames.Tutorial))
        {
            Log.Warning("No \"Tutorial\" scene in this build; staying on " + Game.Scenes.ActiveSceneName);
            return;
        }
        LoadLocal(Game, SceneNames.Tutorial);
    }

    public static void sLoadScene(string s) => LoadLocal(GameInstance.Current, s);

    public void LoadScene(string s) => LoadLocal(Game, s);

    public static void sRelayLoadScene(string s) => LoadForRoom(GameInstance.Current, s);

    public void RelayLoadScene(string s) => LoadForRoom(Game, s);

    private static void LoadLocal(GameInstance game, string scene)
    {
        var client = Network.Client(game);
        // Inactive rather than gone: the room may keep this participant's place a while.
        if (client.InRoom) client.LeaveRoom(becomeInactive: true);
        if (client.InLobby) client.LeaveLobby();
        game.Scenes.LoadScene(SceneNames.Normalize(scene));
    }

    private static void LoadForRoom(GameInstance game, string scene) => Network.LoadLevel(game, SceneNames.Normalize(scene));
}
