/*
 * Exercises the static Prefs store against a real file in App.PersistentDataPath. The usual path
 * is set, Save, Reload, read: Reload drops what is in memory, so the reads afterwards prove what
 * the file held. Because the store and the path are global, the class sits in the "World"
 * collection, whose tests do not run in parallel with one another. Logged errors are checked too,
 * since bad keys and corrupt files are reported there instead of being thrown.
 */
using System.Text;
using Engine;
using Engine.Tests.Support;

namespace Engine.Tests;

[Collection("World")]
public sealed class PrefsTests : WorldTest
{
    /// <summary>
    /// Computed on each access, so it follows App.PersistentDataPath when that changes.
    /// </summary>
    private string StoreFile => Path.Combine(App.PersistentDataPath, Prefs.FileName);

    [Fact]
    public void Typed_values_survive_a_save_and_reload()
    {
        Prefs.SetInt("int", -123456);
        Prefs.SetInt("max", int.MaxValue);
        Prefs.SetFloat("float", 0.1f);
        // The smallest positive float: a text form with too few digits or a flush to zero would
        // lose it.
        Prefs.SetFloat("tiny", float.Epsilon);
        Prefs.SetString("text", "héllo \"quoted\"\n| line");
        Prefs.SetString("empty", "");
        Prefs.Save();
        Assert.True(File.Exists(StoreFile));

        Prefs.Reload();

        Assert.Equal(-123456, Prefs.GetInt("int"));
        Assert.Equal(int.MaxValue, Prefs.GetInt("max"));
        Assert.Equal(0.1f, Prefs.GetFloat("float"));
        Assert.Equal(float.Epsilon, Prefs.GetFloat("tiny"));
        Assert.Equal("héllo \"quoted\"\n| line", Prefs.GetString("text"));
        Assert.True(Prefs.HasKey("empty"));
        // The "default" argument tells a stored empty string apart from a missing key.
        Assert.Equal("", Prefs.GetString("empty", "default"));
        Assert.Empty(Errors);
        Assert.Empty(Directory.GetFiles(App.PersistentDataPath, "*.tmp"));
    }

    [Fact]
    public void The_store_is_typed_and_missing_keys_give_the_default()
    {
        Prefs.SetInt("n", 5);
        // The key exists but holds an int, so reads of another type fall back to their default
        // instead of converting 5.
        Assert.Equal(0f, Prefs.GetFloat("n"));
        Assert.Equal("fallback", Prefs.GetString("n", "fallback"));
        Assert.Equal(7, Prefs.GetInt("missing", 7));
        Assert.False(Prefs.HasKey("missing"));
        Assert.Equal(0, Prefs.GetInt(null!));
        Prefs.SetInt(null!, 1); // ignored, logged, nothing thrown
        // The null read and the null write together log exactly one error.
        Assert.Single(Errors);
    }

    [Fact]
    public void Delete_and_delete_all_are_saved_too()
    {
        Prefs.SetInt("a", 1);
        Prefs.SetInt("b", 2);
        Prefs.SetInt("c", 3);
        Prefs.Save();
        Prefs.DeleteKey("a");
        // Without this save the file would still hold "a" from the first one, and Reload would
        // bring it back.
        Prefs.Save();
        Prefs.Reload();
        Assert.False(Prefs.HasKey("a"));
        Assert.Equal(2, Prefs.GetInt("b"));

        Prefs.DeleteAll();
        Prefs.Save();
        Prefs.Reload();
        Assert.False(Prefs.HasKey("b"));
        Assert.False(Prefs.HasKey("c"));
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk()
    {
        Prefs.SetInt("saved", 1);
        Prefs.Save();
        Prefs.SetInt("unsaved", 2);
        Assert.True(Prefs.HasUnsavedChanges);
        Prefs.Reload();
        Assert.Equal(1, Prefs.GetInt("saved"));
        Assert.False(Prefs.HasKey("unsaved"));
    }

    [Fact]
    public void Quit_saves_the_store()
    {
        Prefs.SetString("k", "v");
        Driver.Quit();
        // Save was not called here, so the value can only come back if Quit wrote it.
        Prefs.Reload();
        Assert.Equal("v", Prefs.GetString("k"));
    }

    [Fact]
    public void Each_persistent_folder_has_its_own_store()
    {
        Prefs.SetInt("where", 1);
        Prefs.Save();
        // Changing the path is enough to switch stores; no Reload is needed in either direction.
        App.PersistentDataPath = Path.Combine(Dir, "other");
        Assert.False(Prefs.HasKey("where"));
        App.PersistentDataPath = Path.Combine(Dir, "persistent");
        Assert.Equal(1, Prefs.GetInt("where"));
    }

    /// <summary>
    /// The cases go from text that is no JSON, through a wrong root or entry shape, to entries with
    /// a bad value: 99999999999, for one, is beyond int.MaxValue (2147483647).
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"a\": 5}")]
    [InlineData("{\"a\": {\"i\": 1.5}}")]
    [InlineData("{\"a\": {\"i\": 99999999999}}")]
    [InlineData("{\"a\": {\"f\": \"not a number\"}}")]
    [InlineData("{\"a\": {\"x\": 1}}")]
    [InlineData("")]
    [InlineData("\u0000\u0001\u0002garbage")]
    public void A_corrupt_file_is_logged_and_read_as_empty(string content)
    {
        // A good value is saved first, so the failed reload must also clear what was in memory.
        Prefs.SetInt("old", 1);
        Prefs.Save();
        // No byte order mark is written, so the file holds just the bytes of the content.
        File.WriteAllText(StoreFile, content, new UTF8Encoding(false));

        Prefs.Reload();

        Assert.False(Prefs.HasKey("old"));
        Assert.False(Prefs.HasKey("a"));
        Assert.Equal(3, Prefs.GetInt("a", 3));
        Assert.Contains(Errors, e => e.Contains("corrupt") && e.Contains(Prefs.FileName));

        // The store still works and its next save replaces the bad file.
        Prefs.SetString("fresh", "yes");
        Prefs.Save();
        Prefs.Reload();
        Assert.Equal("yes", Prefs.GetString("fresh"));
    }
}
