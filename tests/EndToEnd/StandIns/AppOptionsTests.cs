using GameApp;

namespace EndToEnd.StandIns;

public sealed class AppOptionsTests
{
    [Fact]
    public void Defaults_run_the_local_services()
    {
        var o = AppOptions.Parse(Array.Empty<string>());
        Assert.Equal(ServiceMode.Local, o.Mode);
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
        Assert.Equal("https://versions.example/game", o.RemoteUrl);
        Assert.Equal("sdk.json", o.SdkSettingsPath);
        Assert.Equal(ServiceMode.Offline, AppOptions.Parse(new[] { "--offline" }).Mode);
        Assert.Equal("pub", AppOptions.Parse(new[] { "--serve", "pub" }).ServeDir);
        Assert.Equal("scene3d", AppOptions.Parse(new[] { "--scene", "scene3d" }).Scene);
    }

    [Theory]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "many")]
    [InlineData("--windowed", "800")]
    [InlineData("--windowed", "10x10")]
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
        Assert.Throws<ArgumentException>(() => AppOptions.Parse(args));
    }
}
