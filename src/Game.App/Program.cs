using Engine;
using Duvenor.Runtime.Shell;
using GameApp;

AppOptions options;
try { options = AppOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}

if (options.DataPath is not null) App.PersistentDataPath = options.DataPath;
if (options.PackagedPath is not null) App.PackagedPath = options.PackagedPath;

using var display = VirtualDisplay.Ensure(options.Width, options.Height);
using var window = new GameWindow(options.Width, options.Height, App.ProductName);
window.Open();
var driver = new FrameDriver();
bool quit = false;
App.QuitRequested += () => quit = true;

BuiltinResources.Register(GameGenParamConfig.ResourceName, new OpenGameGenParamConfig
{
    CSVersion = App.Version,
    InitResVersion = "1.0.0",
    initLocalizeVariant = "en",
});
LaunchScene.Register();
Scenes.Load(LaunchScene.SceneName);

int frame = 0;
while (!quit && !window.ShouldClose)
{
    frame++;
    bool last = options.Frames > 0 && frame >= options.Frames;
    if (last && options.ScreenshotPath is not null) window.RequestScreenshot(options.ScreenshotPath);
    window.RunFrame(driver);
    if (last) break;
}
driver.Quit();
return 0;
