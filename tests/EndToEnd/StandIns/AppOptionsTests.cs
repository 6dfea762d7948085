/*
 * Checks the command line in its two stages. AppOptions.Parse turns arguments into options or
 * throws ArgumentException, and CheckPaths then looks at the disk and either throws a one-line
 * ArgumentException or returns warnings. The parsing tests create no files; each path test makes
 * its own temporary folder and deletes it in a finally block.
 */
using GameApp;

namespace EndToEnd.StandIns;

public sealed class AppOptionsTests
{
    [Fact]
    public void Defaults_run_the_local_services()
    {
        var o = AppOptions.Parse(Array.Empty<string>());
        Assert.Equal(ServiceMode.Local, o.Mode);
        // Zero frames means no limit: the usage text promises that such a run lasts until the
        // window is closed.
        Assert.Equal(0, o.Frames);
        Assert.Null(o.RemoteUrl);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var o = AppOptions.Parse(new[]
        {
            "--frames", "60", "--screenshot", "out.png", "--data", "d", "--packaged", "p", "--windowed", "800x450",
            "--remote", "https://versions.example/game/", "--sdk-settings", "sdk.json",
        });
        Assert.Equal((60, "out.png", "d", "p", 800, 450), (o.Frames, o.ScreenshotPath, o.DataPath, o.PackagedPath, o.Width, o.Height));
        Assert.Equal(ServiceMode.Remote, o.Mode);
        // The trailing slash is dropped, so a file name can be appended with its own "/" without
        // doubling it.
        Assert.Equal("https://versions.example/game", o.RemoteUrl);
        Assert.Equal("sdk.json", o.SdkSettingsPath);
        // These options get separate calls because some of them exclude each other: --offline is
        // refused beside --remote or --serve.
        Assert.Equal(ServiceMode.Offline, AppOptions.Parse(new[] { "--offline" }).Mode);
        Assert.Equal("pub", AppOptions.Parse(new[] { "--serve", "pub" }).ServeDir);
        Assert.Equal("scene3d", AppOptions.Parse(new[] { "--scene", "scene3d" }).Scene);
    }

    /// <summary>
    /// The cases cover malformed values, missing values, unknown options, window sizes out of range
    /// (10x10 is too small, 8193 too wide), options that exclude each other, and scene names
    /// holding a path or a space. A screenshot is refused when no frame count goes with it, while
    /// the same option passes above beside --frames 60.
    /// </summary>
    [Theory]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "many")]
    [InlineData("--windowed", "800")]
    [InlineData("--windowed", "10x10")]
    [InlineData("--windowed", "100000x100000")]
    [InlineData("--windowed", "8193x600")]
    [InlineData("--data", "")]
    [InlineData("--packaged", "")]
    [InlineData("--remote", "ftp://host/")]
    [InlineData("--remote", "not a url")]
    [InlineData("--remote", "http://h", "--offline")]
    [InlineData("--offline", "--serve", "dir")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--frames")]
    [InlineData("--unknown")]
    [InlineData("--scene")]
    [InlineData("--scene", "")]
    [InlineData("--scene", "../prefs")]
    [InlineData("--scene", "two words")]
    public void Bad_command_lines_are_refused(params string[] args)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentNullException would fail the test.
        Assert.Throws<ArgumentException>(() => AppOptions.Parse(args));
    }

    [Fact]
    public void Help_is_answered_whatever_else_is_given()
    {
        // Without --help this command line is refused, so help has to win over the check that a
        // screenshot needs a frame count.
        Assert.True(AppOptions.Parse(new[] { "--screenshot", "a.png", "--help" }).Help);
        // RunScriptTests looks for the same two phrases in the script's own --help output, so a
        // change of wording has to satisfy both tests.
        Assert.StartsWith("usage: scripts/run.sh", AppOptions.Usage);
        Assert.Contains("0 (the default) runs until the window is closed", AppOptions.Usage);
    }

    /// <summary>
    /// Each member spoils one path. The switch below has no default, so a new member without a case
    /// would leave the options valid and fail at Assert.Throws.
    /// </summary>
    public enum BadPath { DataIsAFile, DataUnderAFile, DataUncreatable, PackagedMissing, ServeMissing, SdkSettingsMissing, ScreenshotFolderMissing }

    [Theory]
    [InlineData(BadPath.DataIsAFile, "this is a file, not a folder")]
    [InlineData(BadPath.DataUnderAFile, "cannot be created or written")]
    [InlineData(BadPath.DataUncreatable, "cannot be created or written")]
    [InlineData(BadPath.PackagedMissing, "no such folder")]
    [InlineData(BadPath.ServeMissing, "no such folder")]
    [InlineData(BadPath.SdkSettingsMissing, "no such file")]
    [InlineData(BadPath.ScreenshotFolderMissing, "does not exist")]
    public void Bad_folders_and_files_are_one_clear_line_before_anything_starts(BadPath bad, string message)
    {
        var root = Directory.CreateTempSubdirectory("opts-").FullName;
        try
        {
            var file = Path.Combine(root, "file");
            File.WriteAllText(file, "x");
            var data = Path.Combine(root, "data");
            // The data folder does not exist yet, which is allowed; the switch then spoils a
            // single setting, so the message can only come from that one.
            var o = new AppOptions { DataPath = data };
            switch (bad)
            {
                case BadPath.DataIsAFile: o.DataPath = file; break;
                // The parent is a regular file, so no folder can be created below it.
                case BadPath.DataUnderAFile: o.DataPath = Path.Combine(file, "data"); break;
                // The kernel's process folder takes no new folders, whoever asks (even root).
                case BadPath.DataUncreatable: o.DataPath = "/proc/self/no-such-folder/data"; break;
                case BadPath.PackagedMissing: o.PackagedPath = Path.Combine(root, "nothing"); break;
                case BadPath.ServeMissing: o.ServeDir = Path.Combine(root, "nothing"); break;
                case BadPath.SdkSettingsMissing: o.SdkSettingsPath = Path.Combine(root, "nothing.json"); break;
                // The missing folder is the error here, not the missing picture, which the run
                // would write itself.
                case BadPath.ScreenshotFolderMissing: o.ScreenshotPath = Path.Combine(root, "nothing", "a.png"); break;
            }
            // The options are built by hand and never parsed, so rules between options, such as a
            // screenshot needing frames, play no part.
            var e = Assert.Throws<ArgumentException>(() => o.CheckPaths());
            Assert.Contains(message, e.Message);
            Assert.DoesNotContain("\n", e.Message);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_served_folder_without_an_application_configuration_is_warned_about()
    {
        var root = Directory.CreateTempSubdirectory("serve-").FullName;
        try
        {
            var o = new AppOptions { DataPath = Path.Combine(root, "data"), ServeDir = root };
            // This is a warning in the returned list, not an exception: the run may still go
            // ahead.
            Assert.Contains(o.CheckPaths(), w => w.Contains("has no applicationConfig.txt", StringComparison.Ordinal));
            // A bare root element is enough to silence the warning, so the check does not ask for
            // version elements.
            File.WriteAllText(Path.Combine(root, "applicationConfig.txt"), "<Root/>");
            Assert.Empty(o.CheckPaths());
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
