/*
 * Checks how CheckInputLength limits an input field and reports an overflow to the Lua function
 * ShowToast. A rig runs the main script, Field builds the input with its checker, and the tests
 * set the text and call the check themselves, then look at the text, the toasts and the log.
 */
using Duvenor.Runtime.UI;
using Engine;
using Game.Tests.Shell;

namespace Game.Tests.UI;

[Collection("World")]
public sealed class CheckInputLengthScriptTests : IDisposable
{
    private readonly ScriptLuaRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The limit of 10 is a width, not a number of characters: five Chinese characters fill it, so
    /// each counts as two, while Latin letters count as one.
    /// </summary>
    private static (UIInputField, CheckInputLength) Field()
    {
        var so = SceneObject.CreateRect("name");
        var input = so.AddComponent<UIInputField>();
        var check = so.AddComponent<CheckInputLength>();
        check.CharacterLimit = 10;
        check.SetTip("too long");
        return (input, check);
    }

    [Fact]
    public void An_overflow_toasts_once_until_the_text_fits_again()
    {
        _rig.Script("main", """
            toasts = {}
            function ShowToast(s) toasts[#toasts + 1] = s end
            function main() end
            """);
        _rig.Start();
        var (input, check) = Field();
        var changes = new List<string>();
        input.OnValueChanged.AddListener(changes.Add);

        input.Text = "你好世界啊";
        Assert.True(check.AutoCheckInput());
        input.Text = "你好世界啊呀";
        Assert.False(check.AutoCheckInput());
        Assert.Equal("你好世界啊", input.Text); // cut back without a change event
        input.Text = "你好世界啊呀呀";
        // The cut text fits again, but no check has passed since the overflow, so this one adds no
        // second toast.
        check.Check();
        Assert.Equal(1L, _rig.Eval<long>("return #toasts"));
        Assert.Equal("too long", _rig.Eval<string>("return toasts[1]"));

        // A check that passes re-arms the toast, and the next overflow gives the second one.
        input.Text = "abc";
        Assert.True(check.AutoCheckInput());
        input.Text = "abcdefghijk";
        Assert.False(check.AutoCheckInput());
        Assert.Equal(2L, _rig.Eval<long>("return #toasts"));
        Assert.Equal(new[] { "你好世界啊", "你好世界啊呀", "你好世界啊呀呀", "abc", "abcdefghijk" }, changes);
    }

    [Fact]
    public void Without_the_script_function_the_overflow_warns_and_the_text_is_still_cut()
    {
        _rig.Script("main", "function main() end");
        _rig.Start();
        var (input, check) = Field();
        input.Text = "abcdefghijkl";
        Assert.False(check.AutoCheckInput());
        Assert.Equal("abcdefghij", input.Text);
        Assert.Contains(_rig.Log.Lines, l => l.Channel == LogChannel.Warning && l.Text.Contains("ShowToast"));
    }
}
