namespace Dashfire.Engine;

/// <summary>
/// A "static" value that belongs to the game instance being ticked, so components that keep one
/// live instance (an announcer, a music player) or process-wide flags do not leak between games
/// that share a process.
/// </summary>
public static class PerGame<T>
{
    private sealed class Slot
    {
        public T? Value;
    }

    public static T? Get(GameInstance? game = null)
    {
        game ??= GameInstance.CurrentOrNull;
        return game?.GetService<Slot>() is { } slot ? slot.Value : default;
    }

    /// <summary>The value, made by <paramref name="make"/> and kept the first time it is asked for.</summary>
    public static T GetOrAdd(Func<T> make, GameInstance? game = null)
    {
        game ??= GameInstance.Current;
        if (Get(game) is { } existing) return existing;
        var value = make();
        Set(value, game);
        return value;
    }

    public static void Set(T? value, GameInstance? game = null)
    {
        game ??= GameInstance.Current;
        var slot = game.GetService<Slot>();
        if (slot is null) game.SetService(slot = new Slot());
        slot.Value = value;
    }
}
