namespace Dashfire.Engine;

/// <summary>Finds the advertising service of a game instance, installing the local one on first use.</summary>
public static class Advertising
{
    public static IAdvertisingService Of(GameInstance game)
    {
        if (game.GetService<IAdvertisingService>() is { } installed) return installed;
        var local = new LocalAdvertisingService();
        Install(game, local);
        return local;
    }

    /// <summary>Installs a service (a host's choice, or a test's double) before any component asks for one.</summary>
    public static void Install(GameInstance game, IAdvertisingService service)
    {
        if (game.GetService<IAdvertisingService>() is IFrameService old) game.RemoveFrameService(old);
        game.SetService(service);
        if (service is IFrameService polled) game.AddFrameService(polled);
    }
}
