/*
 * Wraps an int as a set of layers, converting implicitly both ways.
 */
namespace Dashfire.Engine;

/// <summary>A set of the 32 physics layers, one bit each.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    /// <summary>
    /// The range check matters because C# shifts wrap: 1 &lt;&lt; 32 equals 1, layer 0's bit.
    /// </summary>
    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);
}
