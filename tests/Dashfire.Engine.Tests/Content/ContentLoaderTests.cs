/*
 * Checks how JSON templates become game objects, with a temporary content folder for each test.
 * The Player template uses the many kinds of field that the loader can fill, and the first two
 * tests instantiate it and compare the values and references of the result. The remaining tests
 * load a broken template and expect a ContentException that tells file, place and problem. Those
 * errors must come from LoadTemplate itself, before any object is created.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Content;

public class ContentLoaderTests
{
    private const string Bullet = """{ "name": "Bullet", "components": [ { "type": "Everything", "fields": { "count": 1 } } ] }""";

    /// <summary>
    /// The Everything on the child "actor" sets no fields and is disabled; it is the target of
    /// "sibling" and of the onHit call. A reference such as "Player/actor" starts with the name of
    /// the template's root, while "./actor/gun" starts from the object that holds the component.
    /// Renaming an object here means changing the references too.
    /// </summary>
    private const string Player = """
    {
      "name": "Player", "tag": "Player", "layer": "Default", "position": [1, 2],
      "components": [
        { "type": "Everything", "fields": {
            "count": 3, "speed": 2.5, "flag": true, "title": "hero", "mood": "Angry",
            "offset": [1, -1], "where": [1, 2, 3], "tint": "#ff800040", "mask": ["Default", "UI"],
            "numbers": [1, 2, 3], "names": ["a", "b"], "stats": { "hearts": 5, "label": "x" },
            "more": [ { "hearts": 1 }, { "hearts": 2 } ],
            "other": { "ref": "Player/actor" }, "otherPlace": { "ref": "./actor/gun" },
            "sibling": { "ref": "Player/actor" }, "spawn": "Weapons/Bullet",
            "clip": "sounds/jump.wav", "sprite": { "asset": "sprites/hero.png", "rect": [0, 0, 16, 16], "ppu": 16 },
            "onHit": [ { "target": "Player/actor", "component": "Everything", "method": "Hit", "int": 10 } ]
        } }
      ],
      "children": [
        { "name": "actor", "components": [ { "type": "Everything", "enabled": false } ],
          "children": [ { "name": "gun", "active": false } ] }
      ]
    }
    """;

    /// <summary>
    /// The sound and the picture hold only a few letters. That is enough because these tests need
    /// the files to exist, not to be decoded.
    /// </summary>
    private static TempContent Content() => new TempContent()
        .With("templates/Weapons/Bullet.json", Bullet)
        .With("templates/RelayPrefabs/Player.json", Player)
        .With("sounds/jump.wav", "RIFF")
        .With("sprites/hero.png", "png");

    [Fact]
    public void A_template_sets_every_kind_of_field_before_its_creation_callbacks_run()
    {
        using var content = Content();
        using var game = TestGame.Create(content.Root);
        // The position given here must win over the [1, 2] in the template; this is checked near
        // the end.
        var player = game.Instantiate("RelayPrefabs/Player", new Vector3(5, 6, 0));

        var e = player.GetComponent<Everything>()!;
        Assert.Equal(1, e.awakeCount);
        // Seeing the template's 3 in Awake shows that fields are filled before the callback runs;
        // otherwise a component could not rely on its settings there.
        Assert.Equal(3, e.seenCountInAwake);
        Assert.Equal((2.5f, true, "hero", Mood.Angry), (e.speed, e.flag, e.title, e.mood));
        Assert.Equal((new Vector2(1, -1), new Vector3(1, 2, 3)), (e.offset, e.where));
        // The digits are red, green, blue and alpha: ff is 255, so 1; 80 is 128; 00 is 0; 40 is
        // 64.
        Assert.Equal(new Color(1, 128 / 255f, 0, 64 / 255f), e.tint);
        // A mask has one bit per layer. Default is layer 0 and UI is layer 5, so the value is 1 +
        // 32 = 33.
        Assert.Equal((1 << 0) | (1 << 5), e.mask.Value);
        Assert.Equal([1, 2, 3], e.numbers);
        Assert.Equal(["a", "b"], e.names);
        Assert.Equal((5, "x"), (e.stats.hearts, e.stats.label));
        Assert.Equal([1, 2], e.more.Select(m => m.hearts));
        var actor = player.Transform.Find("actor")!.GameObject;
        Assert.Same(actor, e.other);
        Assert.Same(actor.Transform.Find("gun"), e.otherPlace);
        Assert.Same(actor.GetComponent<Everything>(), e.sibling);
        // A disabled component can still be the target of a reference.
        Assert.False(e.sibling!.Enabled);
        Assert.Equal("Weapons/Bullet", e.spawn!.Name);
        Assert.Equal("sounds/jump.wav", e.clip!.Path);
        Assert.Equal((0, 0, 16, 16), e.sprite!.Rect);
        Assert.Equal(new Vector3(5, 6, 0), player.Transform.Position);
        Assert.Equal("Player", player.Tag);

        // The event was set up wholly from data: it must find the actor's Everything, call Hit on
        // it and pass the 10 from the file.
        e.onHit.Invoke();
        Assert.Equal(10, e.sibling.count);
    }

    [Fact]
    public void Each_instance_gets_its_own_lists_records_and_references()
    {
        using var content = Content();
        using var game = TestGame.Create(content.Root);
        var a = game.Instantiate("RelayPrefabs/Player").GetComponent<Everything>()!;
        var b = game.Instantiate("RelayPrefabs/Player").GetComponent<Everything>()!;
        // Changes one instance in place. If both shared the list or the record, b would show 4
        // numbers and 0 hearts in place of its own 3 and 5.
        a.numbers.Add(4);
        a.stats.hearts = 0;
        Assert.Equal(3, b.numbers.Count);
        Assert.Equal(5, b.stats.hearts);
        Assert.NotSame(a.other, b.other);
        // The reference must lead to a child of b itself, so paths are resolved anew within each
        // instance.
        Assert.Same(b.GameObject, b.other!.Transform.Parent!.GameObject);
    }

    /// <summary>
    /// Each row holds the JSON, the start of the expected path and a part of the message. The path
    /// leads to the exact value at fault, for example into the first entry of a list with
    /// onHit[0].method. The last row is valid itself but builds on a template that is not; text
    /// that cannot be parsed has no JSON path, so its place starts with "line".
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { """{ "name": "X", "components": [ { "type": "NoSuchThing" } ] }""", "$.components[0].type", "unknown component type 'NoSuchThing'" },
        { """{ "name": "X", "components": [ { "type": "Everything", "fields": { "nope": 1 } } ] }""", "$.components[0].fields.nope", "has no public field 'nope'" },
        { """{ "name": "X", "components": [ { "type": "Everything", "fields": { "count": "three" } } ] }""", "$.components[0].fields.count", "expected a number, found a string" },
        { """{ "name": "X", "components": [ { "type": "Everything", "fields": { "count": 1.5 } } ] }""", "$.components[0].fields.count", "expected a whole number" },
        { """{ "name": "X", "components": [ { "type": "Everything", "fields": { "mood": "Sad" } } ] }""", "$.components[0].fields.mood", "'Sad' is not a Mood" },
        { """{ "name": "X", "components": [ { "type": "Everything", "fields": { "other": { "ref": "X/missing" } } } ] }""", "$.components[0].fields.other", "no object at path 'X/missing'" },
        { """{ "name": "X", "components": [ { "type": "Everything", "fields": { "sibling": { "ref": "X/plain" } } } ], "children": [ { "name": "plain" } ] }""", "$.components[0].fields.sibling", "has no Everything" },
        { """{ "name": "X", "components": [ { "type": "Everything", "fields": { "spawn": "Nowhere/Nothing" } } ] }""", "$.components[0].fields.spawn", "unknown template 'Nowhere/Nothing'" },
        { """{ "name": "X", "components": [ { "type": "Everything", "fields": { "clip": "sounds/missing.wav" } } ] }""", "$.components[0].fields.clip", "no asset file 'sounds/missing.wav'" },
        { """{ "name": "X", "components": [ { "type": "Everything", "fields": { "onHit": [ { "target": "X", "component": "Everything", "method": "Nope" } ] } } ] }""", "$.components[0].fields.onHit[0].method", "no public method 'Nope'" },
        { """{ "name": "X", "layer": "Lava" }""", "$.layer", "unknown layer 'Lava'" },
        { """{ "name": "X", "colour": "red" }""", "$.colour", "unknown object field 'colour'" },
        { """{ "name": "X", "components": [ { "type": "Everything", "fields": { "tint": "#12" } } ] }""", "$.components[0].fields.tint", "is not a colour" },
        { """{ "name": "X", "components": [ { "type": "Everything", "fields": { "offset": [1] } } ] }""", "$.components[0].fields.offset", "expected 2 numbers" },
        { """{ "name": "X", "template": "Bad/Broken" }""", "line", "malformed JSON" },
    };

    [Theory, MemberData(nameof(Faults))]
    public void Bad_data_fails_naming_the_file_and_the_json_path(string json, string path, string problem)
    {
        // Broken.json is cut off after a name and is written for every row, though only the last
        // row refers to it.
        using var content = Content().With("templates/Bad/Thing.json", json).With("templates/Bad/Broken.json", "{ \"name\": ");
        using var game = TestGame.Create(content.Root);
        var e = Assert.Throws<ContentException>(() => game.Content.LoadTemplate("Bad/Thing"));
        // Compares just the folder, since in the last row the fault lies in Broken.json and not in
        // the template that was asked for.
        Assert.Contains("templates/Bad/", e.File);
        // Comparing only the start lets a row leave out details, such as what follows "line".
        Assert.StartsWith(path, e.JsonPath);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Asset_paths_cannot_leave_the_content_folder()
    {
        // The path climbs above the content folder to a file that exists on many systems. It must
        // get the same answer as a missing asset, whether or not the file is there.
        using var content = Content().With("templates/Bad/Escape.json",
            """{ "name": "X", "components": [ { "type": "Everything", "fields": { "clip": "../../etc/passwd" } } ] }""");
        using var game = TestGame.Create(content.Root);
        var e = Assert.Throws<ContentException>(() => game.Content.LoadTemplate("Bad/Escape"));
        Assert.Contains("no asset file", e.Message);
    }
}
