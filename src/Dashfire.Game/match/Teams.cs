namespace Dashfire.Game;

/// <summary>A player's side. The names double as spawn point names; the value travels as a 32-bit int.</summary>
public enum Teams
{
    NONE = 0,
    REGULAR = 1,
    RED = 2,
    BLUE = 3,
}
