/*
 * Supplies the component, data class and enum that the content tests name in JSON and maps, so
 * that a load can be checked field by field. Awake copies the count it finds, which shows whether
 * fields were filled before it ran.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Content;

public enum Mood { Calm, Angry }

public sealed class Stats
{
    public int hearts;
    public string label = "";
}

/// <summary>A component with a field of every kind the loader sets.</summary>
public sealed class Everything : Component
{
    public int count;
    public float speed;
    public bool flag;
    public string title = "";
    public Mood mood;
    public Vector2 offset;
    public Vector3 where;
    public Color tint;
    public LayerMask mask;
    public List<int> numbers = new();
    public string[] names = [];
    public Stats stats = new();
    public List<Stats> more = new();
    public GameObject? other;
    public Transform? otherPlace;
    public Everything? sibling;
    public Template? spawn;
    public AudioClip? clip;
    public Sprite? sprite;
    public EventList onHit = new();
    public int awakeCount;
    /// <summary>
    /// Starts at -1 so that an Awake that never ran differs from one that saw 0.
    /// </summary>
    public int seenCountInAwake = -1;

    protected internal override void Awake()
    {
        awakeCount++;
        seenCountInAwake = count;
    }

    public void Hit(int amount) => count += amount;
}
