/*
 * Checks that FieldLayout can capture an object's fields into an array and write them back, both
 * through its compiled writer and through reflection. The first test swaps a LayoutSample between
 * two states that differ in every laid-out field. The second takes each pooled template of the
 * shipped content, captures its whole object tree, lets it live for 20 frames and writes the first
 * values back. Both go through Capture, whose array runs parallel to layout.Fields, and
 * Differences, which names the fields that do not match.
 */
using System.Numerics;
using System.Reflection;
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Runtime;

public class LayoutBase
{
    /// <summary>
    /// Private to the base, so reflection over LayoutSample alone does not return it; the layout
    /// has to visit the base type as well.
    /// </summary>
    private int baseCount = 3;
    protected readonly string label = "base";

    public void Change(int count, string text)
    {
        baseCount = count;
        // A read-only field written after construction, as restoring a pooled object does.
        typeof(LayoutBase).GetField(nameof(label), BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(this, text);
    }
}

public sealed class LayoutSample : LayoutBase
{
    public readonly Vector3 At = new(1, 2, 3);
    public float? Maybe = 2f;
    public ComponentStage Stage = ComponentStage.Added;
    public object? Anything = "x";
    public IList<int> Numbers = new List<int> { 1 };
    public (int Count, string Name) Pair = (1, "a");
    public decimal Money = 1.5m;
    public Action? Callback;
    /// <summary>
    /// Left out of layout.Fields by its attribute, so a write must not touch it.
    /// </summary>
    [KeptAcrossReuse] public int Kept = 7;
}

/// <summary>
/// The writer compiled for a type must put every field back exactly as reflection does: private
/// fields of bases, read-only ones, structs, nullables (empty too), enums, interface and object
/// typed fields; and leave the fields a pooled object keeps across lives alone.
/// </summary>
public class FieldLayoutTests
{
    private static object?[] Capture(FieldLayout layout, object target)
    {
        // Slot i belongs to layout.Fields[i]; arrays from different layouts must not be mixed.
        var values = new object?[layout.Fields.Length];
        layout.Capture(target, values);
        return values;
    }

    /// <summary>Equal values for value-typed fields, the very same object for the rest.</summary>
    private static List<string> Differences(FieldLayout layout, object?[] expected, object?[] actual)
    {
        var differences = new List<string>();
        for (var i = 0; i < layout.Fields.Length; i++)
        {
            var f = layout.Fields[i];
            // Capturing boxes a value type anew each time, so identity would report a difference
            // for equal values. An empty nullable boxes to null, and Equals takes two nulls as
            // equal. A list altered in place still counts as the same, since only the reference is
            // compared.
            var same = f.FieldType.IsValueType ? Equals(expected[i], actual[i]) : ReferenceEquals(expected[i], actual[i]);
            if (!same) differences.Add($"{f.DeclaringType?.Name}.{f.Name}: {expected[i]} / {actual[i]}");
        }
        return differences;
    }

    private static IEnumerable<GameObject> TreeOf(GameObject root)
    {
        yield return root;
        for (var i = 0; i < root.Transform.ChildCount; i++)
            foreach (var o in TreeOf(root.Transform.GetChild(i).GameObject)) yield return o;
    }

    public static TheoryData<string> Writers => new() { "compiled", "reflected" };

    private static void Write(FieldLayout layout, string writer, object target, object?[] values)
    {
        if (writer == "compiled") layout.CompileWriter()(target, values);
        else layout.RestoreReflected(target, values);
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void Every_field_goes_back_and_kept_ones_stay(string writer)
    {
        var layout = FieldLayout.Of(typeof(LayoutSample));
        var target = new LayoutSample();
        var first = Capture(layout, target);
        // Every field set here gets a value unlike its initial one; Numbers is a new list and
        // Callback goes from null to a delegate.
        var other = new LayoutSample { Maybe = null, Stage = ComponentStage.Removed, Anything = 42, Numbers = [5, 6], Pair = (9, "z"), Money = -3m, Callback = () => { } };
        other.Change(11, "other");
        typeof(LayoutSample).GetField(nameof(LayoutSample.At))!.SetValue(other, new Vector3(-1, -2, -3));
        var changed = Capture(layout, other);
        // Each laid-out field must differ between the two states, or a writer that skips one would
        // go unnoticed.
        Assert.Equal(layout.Fields.Length, Differences(layout, first, changed).Count);
        Assert.DoesNotContain(layout.Fields, f => f.Name == nameof(LayoutSample.Kept));

        // Neither state holds 99, so it survives only if both writes leave Kept alone.
        target.Kept = 99;
        Write(layout, writer, target, changed);
        Assert.Empty(Differences(layout, changed, Capture(layout, target)));
        Write(layout, writer, target, first);
        Assert.Empty(Differences(layout, first, Capture(layout, target)));
        Assert.Equal(99, target.Kept);
    }

    [Fact]
    public void A_pooled_tree_restored_by_compiled_writers_matches_its_first_state_on_every_shipped_pooled_template()
    {
        var content = ContentLibrary.Locate() ?? throw new DirectoryNotFoundException("content folder not found");
        List<string> names;
        // ToList reads the names before the listing game is disposed.
        using (var listing = TestGame.Create(content)) names = listing.Project.PooledTemplates.ToList();
        Assert.NotEmpty(names);
        foreach (var name in names)
        {
            // A game of its own each: the tree is left half restored, which no frame should see.
            using var game = TestGame.Create(content);
            using var _ = game.Enter();
            var template = game.Content.LoadTemplate(name);
            game.Pools.SetPooled(name, false);
            var root = game.Instantiate(template, new Vector3(3, 20, 0), 45f);
            var states = new List<StateSnapshot>();
            var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
            foreach (var o in TreeOf(root))
            {
                Assert.True(StateSnapshot.TryTake(o, states, seen) && StateSnapshot.TryTake(o.Transform, states, seen), name);
                foreach (var c in o.Components) Assert.True(StateSnapshot.TryTake(c, states, seen), $"{name}: {c.GetType().Name}");
            }
            // first[i] holds the values of states[i], and lived below keeps the same order.
            var first = states.Select(s => Capture(FieldLayout.Of(s.Target.GetType()), s.Target)).ToList();

            // A life changes the tree; the compiled writers then give every field its first value back.
            game.Ticks(20);
            var lived = states.Select(s => Capture(FieldLayout.Of(s.Target.GetType()), s.Target)).ToList();
            var changedFields = states.Select((s, i) => Differences(FieldLayout.Of(s.Target.GetType()), first[i], lived[i]).Count).Sum();
            // A template that changes nothing would let the restore below pass without doing any
            // work.
            Assert.True(changedFields > 0, $"{name} changes some state in a life");
            for (var i = 0; i < states.Count; i++)
            {
                var layout = FieldLayout.Of(states[i].Target.GetType());
                layout.CompileWriter()(states[i].Target, first[i]);
                var left = Differences(layout, first[i], Capture(layout, states[i].Target));
                Assert.True(left.Count == 0, $"{name} {states[i].Target.GetType().Name}: {string.Join("; ", left)}");
            }
        }
    }
}
