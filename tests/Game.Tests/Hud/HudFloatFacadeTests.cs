/*
 * Runs short Lua snippets against the HUDUtility bindings and reads the outcome from the bubble
 * and number renderers. The rig supplies the world, font and atlases; the constructor then
 * registers the bindings, defines number type 1 and publishes a troop as a Lua global. The checks
 * follow the call directly, with no frame stepped in between.
 */
using System.Numerics;
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Shell;
using Engine;

namespace Game.Tests.Hud;

/// <summary>The script facade's number and bubble entries, called from a real Lua runtime.</summary>
[Collection("World")]
public sealed class HudFloatFacadeTests : IDisposable
{
    private readonly HudFloatRig _rig = new();
    private readonly LuaRuntime _lua;
    private readonly SceneObject _troop;

    public HudFloatFacadeTests()
    {
        LuaBindings.RegisterAll();
        _lua = new LuaRuntime();
        // Only type 1 is defined, so the case that asks for type 7 must start nothing.
        HudFloatRig.Type(1, new HudAnimAttibute { m_fDurationTime = 1f, textAttr = new HudTitleAttribute { Height = 14 } });
        _troop = HudFloatRig.Troop(new Vector3(1, 2, 3)).SceneObject;
        _lua.SetGlobal("troop", _troop);
    }

    public void Dispose()
    {
        // The Lua runtime goes first, before the rig tears down the world that holds the troop.
        _lua.Dispose();
        _rig.Dispose();
    }

    [Theory]
    [InlineData("HUDUtility.ShowHudTalk(troop, 'hi', 3, 1, 1)", 1)]
    [InlineData("HUDUtility.ShowHudTalk(troop, '', 3, 1, 1)", 0)]
    [InlineData("HUDUtility.ShowHudTalk(nil, 'hi', 3, 1, 1)", 0)]
    [InlineData("HUDUtility.ShowHudTalk(troop, 'hi', 3, 1, 1) HUDUtility.EraseTalk(troop)", 0)]
    public void Bubbles_start_and_end_from_the_scripts(string code, int living)
    {
        _lua.DoString(code);
        // Living bubbles are counted by a positive end time, not by list length, so an erased
        // entry does not count even if it is still listed.
        Assert.Equal(living, HUDTalk.HUDTalkRender.Instance.m_TalkList.Count(t => t.m_fEndTime > 0));
    }

    [Theory]
    [InlineData("HUDUtility.HudFloatNumber(troop.Transform, 1, { 1, 2 }, 0, false)", 1, 2)]
    [InlineData("HUDUtility.HudFloatNumber(nil, 1, { 1, 2 }, 0, false)", 0, 0)]
    [InlineData("HUDUtility.HudFloatText(troop.Transform, 1, 'AB', true, true, 3, 0, 0, false)", 1, 3)]
    [InlineData("HUDUtility.HudFloatTextByObj(troop, 1, 'AB', false, false, 0, 0, 0, false)", 1, 2)]
    [InlineData("HUDUtility.HudFloatTextByPos(Vector3.New(5, 0, 0), 1, 'A', false, false, 0, 0, 0, false)", 1, 1)]
    [InlineData("HUDUtility.HudFloatText(troop.Transform, 7, 'AB', false, false, 0, 0, 0, false)", 0, 0)]
    public void Numbers_and_texts_start_from_the_scripts(string code, int living, int quads)
    {
        _lua.DoString(code);
        var r = HudNumberRender.Instance;
        Assert.Equal(living, r.LiveCount);
        // Quads are counted per glyph or sprite: the digits { 1, 2 } give two, and with nothing
        // alive the count is 0.
        Assert.Equal(quads, r.FirstLive?.MaSprite.size ?? 0);
    }
}
