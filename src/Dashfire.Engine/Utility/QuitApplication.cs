namespace Dashfire.Engine;

/// <summary>A control's way to close the game: the host ends after the frame.</summary>
public sealed class QuitApplication : Component
{
    public void Quit()
    {
        Log.Plain("Quit requested");
        Game.Application.Quit();
    }
}
