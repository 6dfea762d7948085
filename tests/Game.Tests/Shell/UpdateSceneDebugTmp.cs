/*
 * Writes a frame-by-frame trace of the update screen, followed by the captured log, to a text file
 * after one not-found answer for the application configuration; it asserts nothing about the
 * trace.
 */
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Shell;
using DevServer;
namespace Game.Tests.Shell;
[Collection("World")]
public sealed class UpdateSceneDebugTmp
{
    [Fact]
    public void Dump()
    {
        using var rig = new UpdateSceneRig();
        rig.Http.SetFault(HttpDevService.ApplicationConfigName, new HttpFault(HttpFaultKind.NotFound) { Times = 1 });
        rig.Start();
        rig.StepUntil(() => UpdateScene.Current is { BoxMode: UpdateBoxMode.OneButton }, "the failure box");
        // Held in a local so the trace can tell a destroyed screen (s == null) from a cleared
        // Current.
        var s = rig.Screen;
        s.SureBtn!.Press();
        var lines = new List<string>();
        for (int i = 0; i < 300; i++) { rig.Driver.Step(1f/30f); Thread.Sleep(2); lines.Add(i + " " + (s == null) + " " + s!.CurType + " " + (UpdateScene.Current is null)); if (GameMain.HasInstance && GameMain.Instance.GameCore is not null) break; }
        File.WriteAllLines("/tmp/h4dump.txt", lines);
        File.AppendAllLines("/tmp/h4dump.txt", rig.Log.Lines.Select(l => l.Channel + " " + l.Text));
    }
}
