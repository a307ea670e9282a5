using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// The credits screen's links. Each control opens its own address with the platform's handler
/// for web addresses; only the addresses of this screen's own entries open.
/// </summary>
public sealed class CreditsLinks : Component
{
    /// <summary>What the game is built from: name, licence and home page of each.</summary>
    public List<CreditEntry> entries = new();

    public sealed class CreditEntry
    {
        public string name = "";
        public string licence = "";
        public string link = "";
    }

    public void OpenLink(string link)
    {
        if (!entries.Exists(e => e.link == link))
        {
            Log.Warning($"Not a link of the credits: '{link}'");
            return;
        }
        Log.Plain("Opening " + link);
        Game.Application.OpenUrl(link, Log);
    }
}
