/*
 * Checks how SettingsStore loads, saves and recovers its JSON file. The file tests work in a
 * TempContent folder, and persistence is proved by opening a second store on the same path, since
 * a value read there can only have come from disk. Damaged input is judged by the values that
 * still read, the number of warnings in the log and the text of the copy set aside as .corrupt.
 * Loading, copying and clean-up happen in the constructor, while saving needs Flush or a game
 * Tick. The environment variable test changes process-wide state and puts it back.
 */
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Settings;

public class SettingsStoreTests
{
    /// <summary>
    /// Takes the log of a throwaway game that has no settings file. A new log per call keeps the
    /// warnings of one store out of the count checked for another.
    /// </summary>
    private static GameLog NewLog() => new GameInstance(new GameOptions { InMemorySettings = true }).Log;

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_read_defaults()
    {
        using var dir = new TempContent();
        // TempContent creates only Root, so the "cfg" folder does not exist yet and Flush has to
        // create it to return true.
        var path = Path.Combine(dir.Root, "cfg", "settings.json");
        var store = new SettingsStore(path, NewLog());
        Assert.Equal(0, store.GetInt("HighScore"));
        Assert.Equal("", store.GetString("Username"));
        store.SetInt("HighScore", 120);
        // The quotes and the non-ASCII letter must be escaped and encoded on writing and come back
        // unchanged.
        store.SetString("Username", "Zoë \"the\" Fox");
        Assert.True(store.Flush());

        var again = new SettingsStore(path, NewLog());
        Assert.Equal(120, again.GetInt("HighScore"));
        Assert.Equal("Zoë \"the\" Fox", again.GetString("Username"));
        // A successful flush may leave no temporary file beside the settings.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    /// <summary>
    /// The four rows fail at different depths: broken syntax, valid JSON whose root is an array,
    /// the right shape with a wrongly typed value, and a file with no text at all.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("""{ "ints": { "HighScore": "high" } }""")]
    [InlineData("")]
    public void A_corrupt_file_is_kept_aside_reported_once_and_read_as_empty(string text)
    {
        using var dir = new TempContent();
        var path = Path.Combine(dir.Root, "settings.json");
        File.WriteAllText(path, text);
        var log = NewLog();
        var store = new SettingsStore(path, log);

        Assert.Equal(0, store.GetInt("HighScore"));
        Assert.Equal(1, log.WarningCount);
        Assert.Equal(text, File.ReadAllText(path + ".corrupt"));
        // After a bad load the store must still be able to save to the same path, which a fresh
        // store confirms by reading 5.
        store.SetInt("Money", 5);
        Assert.True(store.Flush());
        Assert.Equal(5, new SettingsStore(path, NewLog()).GetInt("Money"));
    }

    [Fact]
    public void A_failed_write_is_reported_and_keeps_the_values_in_memory()
    {
        using var dir = new TempContent();
        // An ordinary file stands where the settings folder would have to be, so the write fails
        // without any need to change permissions.
        var blocker = Path.Combine(dir.Root, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var log = NewLog();
        var store = new SettingsStore(Path.Combine(blocker, "settings.json"), log);
        store.SetInt("Money", 9);
        Assert.False(store.Flush());
        Assert.Equal(9, store.GetInt("Money"));
        Assert.Equal(1, log.WarningCount);
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Fact]
    public void Two_instances_with_their_own_files_are_kept_apart()
    {
        using var dir = new TempContent();
        using var a = new GameInstance(new GameOptions { SettingsPath = Path.Combine(dir.Root, "a.json") });
        using var b = new GameInstance(new GameOptions { SettingsPath = Path.Combine(dir.Root, "b.json") });
        a.Settings.SetString("Username", "alice");
        b.Settings.SetString("Username", "bob");
        // Flush is not called here: one Tick must write the changed values, because the new stores
        // below read the files while both games are still open.
        a.Tick(0.02f);
        b.Tick(0.02f);
        Assert.Equal("alice", new SettingsStore(Path.Combine(dir.Root, "a.json"), NewLog()).GetString("Username"));
        Assert.Equal("bob", new SettingsStore(Path.Combine(dir.Root, "b.json"), NewLog()).GetString("Username"));
    }

    [Fact]
    public void The_environment_variable_chooses_the_file()
    {
        // The variable belongs to the whole process, so its old value is restored in the finally
        // block even when an assertion fails.
        var old = Environment.GetEnvironmentVariable(SettingsStore.PathVariable);
        try
        {
            Environment.SetEnvironmentVariable(SettingsStore.PathVariable, "/tmp/dashfire-x/s.json");
            Assert.Equal("/tmp/dashfire-x/s.json", SettingsStore.DefaultPath());
            // Passing null removes the variable, which makes DefaultPath fall back to its built-in
            // location.
            Environment.SetEnvironmentVariable(SettingsStore.PathVariable, null);
            Assert.EndsWith(Path.Combine("dashfire", "settings.json"), SettingsStore.DefaultPath());
        }
        finally { Environment.SetEnvironmentVariable(SettingsStore.PathVariable, old); }
    }

    /// <summary>
    /// For duplicates the later entry wins: HighScore 1 then 7 reads 7, and the second "strings"
    /// section gives "ann" over "x". A wrong value costs only itself, so text or 1.5 in place of an
    /// int leaves HighScore alone. A section of the wrong kind is dropped whole, which is why
    /// Username reads "" in the last row.
    /// </summary>
    public static TheoryData<string, string, int, string> PartlyWrong => new()
    {
        // file, then the entries that must survive: HighScore and Username
        { "a duplicate key", """{ "ints": { "HighScore": 1, "HighScore": 7 }, "strings": { "Username": "ann" } }""", 7, "ann" },
        { "a duplicate section", """{ "ints": { "HighScore": 7 }, "strings": { "Username": "x" }, "strings": { "Username": "ann" } }""", 7, "ann" },
        { "one wrongly typed int", """{ "ints": { "HighScore": 7, "Money": "lots", "AdsShown": 1.5 }, "strings": { "Username": "ann" } }""", 7, "ann" },
        { "one wrongly typed string", """{ "ints": { "HighScore": 7 }, "strings": { "Username": "ann", "Map": 3, "Mode": null } }""", 7, "ann" },
        { "a section that is not an object", """{ "ints": { "HighScore": 7 }, "strings": [ "ann" ] }""", 7, "" },
    };

    [Theory, MemberData(nameof(PartlyWrong))]
    public void A_partly_wrong_file_keeps_every_valid_entry_and_a_copy_of_itself(string what, string text, int highScore, string user)
    {
        using var dir = new TempContent();
        var path = Path.Combine(dir.Root, "settings.json");
        File.WriteAllText(path, text);
        var log = NewLog();
        var store = new SettingsStore(path, log);
        Assert.Equal(highScore, store.GetInt("HighScore"));
        Assert.Equal(user, store.GetString("Username"));
        Assert.Equal(1, log.WarningCount);
        // The copy holds the full text from before the load, so entries that were dropped can
        // still be found in it.
        Assert.Equal(text, File.ReadAllText(path + ".corrupt"));
        Assert.True(File.Exists(path), what);
    }

    [Fact]
    public void Each_corruption_keeps_its_own_numbered_copy()
    {
        using var dir = new TempContent();
        var path = Path.Combine(dir.Root, "settings.json");
        foreach (var text in new[] { "{ first", "{ second", "{ third" })
        {
            File.WriteAllText(path, text);
            // The store is built only for its constructor, which loads the file and sets it aside.
            // A later copy takes the next number, from .2 on, and leaves the earlier ones as they
            // were.
            _ = new SettingsStore(path, NewLog());
        }
        Assert.Equal("{ first", File.ReadAllText(path + ".corrupt"));
        Assert.Equal("{ second", File.ReadAllText(path + ".corrupt.2"));
        Assert.Equal("{ third", File.ReadAllText(path + ".corrupt.3"));
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_write_is_removed_on_start()
    {
        using var dir = new TempContent();
        var path = Path.Combine(dir.Root, "settings.json");
        File.WriteAllText(path, """{ "ints": { "Money": 3 } }""");
        // No process has id int.MaxValue; one of another file's name is not ours to touch.
        var stale = Path.Combine(dir.Root, $".settings.json.{int.MaxValue}.0123456789abcdef.tmp");
        var other = Path.Combine(dir.Root, $".other.json.{int.MaxValue}.0123456789abcdef.tmp");
        File.WriteAllText(stale, "{");
        File.WriteAllText(other, "{");
        // Building the store is enough to clear the stale file, with no Flush. Its half-written
        // "{" must not be taken for the settings either, so Money still reads 3.
        var store = new SettingsStore(path, NewLog());
        Assert.Equal(3, store.GetInt("Money"));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(other));
    }
}
