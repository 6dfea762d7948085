/*
 * Checks the App statics: data folders, language code, the filter on opened addresses, and the
 * quit and low-memory events. App keeps its state in static members, so the class belongs to the
 * "World" collection, whose classes xUnit does not run in parallel with each other. Folder tests
 * place their paths under the base class's Dir or a temporary home.
 */
using Engine;
using Engine.Tests.Support;

namespace Engine.Tests;

[Collection("World")]
public sealed class AppTests : WorldTest
{
    [Fact]
    public void Folders_are_settable_and_made_on_use()
    {
        var persistent = Path.Combine(Dir, "p2", "deep");
        App.PersistentDataPath = persistent;
        // Setting the path creates nothing; reading the property does. This check must therefore
        // come before the first read.
        Assert.False(Directory.Exists(persistent));
        Assert.Equal(persistent, App.PersistentDataPath);
        Assert.True(Directory.Exists(persistent));

        // Removed behind its back: the next use makes it again.
        Directory.Delete(persistent);
        Assert.True(Directory.Exists(App.PersistentDataPath));

        App.TemporaryCachePath = Path.Combine(Dir, "c2");
        Assert.True(Directory.Exists(App.TemporaryCachePath));
        App.PackagedPath = Path.Combine(Dir, "relative", "..", "pk");
        // The ".." is resolved, so Dir/relative/../pk reads back as Dir/pk although "relative"
        // does not exist.
        Assert.Equal(Path.Combine(Dir, "pk"), App.PackagedPath);
    }

    [Fact]
    public void The_default_persistent_folder_is_under_the_home_even_before_its_data_folder_exists()
    {
        var home = Directory.CreateTempSubdirectory("home-").FullName;
        try
        {
            // A fresh account: no .local/share yet. The folder is named under the home, never a temporary one.
            Assert.Equal(Path.Combine(home, ".local", "share", App.ProductName), App.DefaultPersistentPath(null, home));
            // An absolute data folder wins over the home; null or a relative path falls back to
            // .local/share under the home.
            Assert.Equal(Path.Combine(home, "xdg", App.ProductName), App.DefaultPersistentPath(Path.Combine(home, "xdg"), home));
            Assert.Equal(Path.Combine(home, ".local", "share", App.ProductName), App.DefaultPersistentPath("relative/ignored", home));
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }

    [Fact]
    public void System_language_is_a_two_letter_code()
    {
        Assert.Matches("^[a-z]{2,3}$", App.SystemLanguage);
        // .NET reports "iv" for the invariant culture, and that would pass the pattern above.
        Assert.NotEqual("iv", App.SystemLanguage);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a url")]
    public void Open_url_refuses_anything_but_web_addresses(string url)
    {
        Assert.False(App.OpenUrl(url));
        Assert.Contains(Warnings, w => w.Contains("refused"));
    }

    [Fact]
    public void Quit_and_low_memory_reach_their_listeners_and_a_failing_one_is_logged()
    {
        int quits = 0, lows = 0;
        App.QuitRequested += () => quits++;
        App.LowMemory += () => lows++;
        App.LowMemory += () => throw new InvalidOperationException("listener broke");
        App.Quit();
        App.RaiseLowMemory();
        // The throwing listener neither undoes the count nor lets its exception out of
        // RaiseLowMemory; it only shows up in the error log.
        Assert.Equal((1, 1), (quits, lows));
        Assert.True(App.IsQuitting);
        Assert.Contains(Errors, e => e.Contains("listener broke"));
        World.Reset();
        Assert.False(App.IsQuitting);
    }
}
