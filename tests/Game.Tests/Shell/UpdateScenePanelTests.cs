/*
 * Tests the small update dialog, built from the repository's JSON template and instantiated as a
 * copy for each test. Init supplies the label table and the callback, after which the tests press
 * the buttons and watch the callback and the application's quit request.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Engine;

namespace Game.Tests.Shell;

/// <summary>The simpler update dialog, made from the repository's template.</summary>
[Collection("World")]
public sealed class UpdateScenePanelTests : IDisposable
{
    private readonly UpdatePanelUI _panel;
    private int _quits;

    public UpdateScenePanelTests()
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        // Counts quit requests, so the test can tell the OK button, which asks to quit, from the
        // others, which must not.
        App.QuitRequested += () => _quits++;
        var file = Path.Combine(UpdateSceneRig.RepoContent, "bundles", "ui", "updatescene", "UpdatePanelUI.template.json");
        var template = SceneTemplate.Parse(File.ReadAllText(file)).Build("UpdatePanelUI");
        var copy = EngineObject.Instantiate(template);
        // The template keeps the dialog hidden; it is created (and wires itself) when first shown.
        copy.SetActive(true);
        _panel = copy.GetComponent<UpdatePanelUI>()!;
    }

    public void Dispose() => World.Reset();

    [Fact]
    public void InitHidesTheDialogAndTakesItsLabelsFromTheTable()
    {
        // Leftover text, so the empty message below is Init's doing and not the template's.
        _panel.Text_Message!.Text = "old";
        var table = UpdateSceneRoadTests.Table("en");
        _panel.Init(table, null);

        Assert.False(_panel.SceneObject.ActiveSelf);
        Assert.Equal(string.Empty, _panel.Text_Message.Text);
        Assert.Equal(table["context_19"], _panel.Text_Title!.Text);
        Assert.Equal(table["context_20"], _panel.Text_Ok!.Text);
        Assert.Equal(table["context_21"], _panel.Text_Cancel!.Text);
        Assert.Equal(table["context_22"], _panel.Text_Service!.Text);
    }

    [Fact]
    public void SkipAndCloseHandTheFlagToTheCallbackAndUpdateQuits()
    {
        var heard = new List<bool>();
        // A null table is accepted: the buttons and the callback work without any labels.
        _panel.Init(null, heard.Add);
        _panel.SceneObject.SetActive(true);
        _panel.SetIsUpdate(true);

        _panel.Button_Cancel!.Press();
        _panel.SetIsUpdate(false);
        _panel.Button_Closed!.Press();
        _panel.Button_Service!.Press();
        // Cancel passed on true and Close passed on false, the flag's value at each press. The
        // Service button was pressed too but adds no entry.
        Assert.Equal(new[] { true, false }, heard);
        Assert.False(_panel.GetIsUpdate());
        Assert.Equal(0, _quits);

        _panel.Button_OK!.Press();
        Assert.Equal(1, _quits);
    }
}
