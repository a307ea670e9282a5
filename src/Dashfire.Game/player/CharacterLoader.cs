/*
 * Holds the character table and hands out one character's frames as fresh lists, which
 * PlayerAnimator plays and CharacterCustomizer swaps in for the menu preview.
 */
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>The characters a player can be, each with four 8-frame animations; the order gives the index.</summary>
public sealed class CharacterLoader : Component
{
    /// <summary>
    /// PlayerAnimator wraps its frame counter at this same number, so changing it alters both
    /// loading and playback.
    /// </summary>
    public const int FramesPerAnimation = 8;

    public Character[] characters = [];

    public sealed class Character
    {
        public string name = "";
        public Sprite[] idle = [];
        public Sprite[] running = [];
        public Sprite[] jumping = [];
        public Sprite[] falling = [];
    }

    /// <summary>One animator's loaded frames.</summary>
    public sealed class States
    {
        public List<Sprite> idle = new();
        public List<Sprite> running = new();
        public List<Sprite> jumping = new();
        public List<Sprite> falling = new();
    }

    /// <summary>
    /// An index outside the table gives empty lists rather than an exception. An array with fewer
    /// than eight sprites gives a shorter list, and extra sprites are dropped.
    /// </summary>
    public States LoadCharacterIntoPlayer(int index)
    {
        var states = new States();
        if (index < 0 || index >= characters.Length) return states;
        var c = characters[index];
        states.idle.AddRange(c.idle.Take(FramesPerAnimation));
        states.running.AddRange(c.running.Take(FramesPerAnimation));
        states.jumping.AddRange(c.jumping.Take(FramesPerAnimation));
        states.falling.AddRange(c.falling.Take(FramesPerAnimation));
        return states;
    }
}
