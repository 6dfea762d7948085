/*
 * Checks the values a Curve gives between and beyond its keys, and that curves load from data
 * assets, scene templates and JSON. Expected numbers are small enough to work out by hand and are
 * compared after rounding to 3 or 4 decimals. Holder and CurveUser exist only as targets for the
 * loaders: one takes a curve through a property, the other through a component field.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Support;

namespace Engine.Tests;

[Collection("World")]
public sealed class CurveTests : WorldTest
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1.5f, 3f)]
    [InlineData(2f, 4f)]
    public void A_line_through_hermite_keys_gives_the_line(float t, float expected) =>
        Assert.Equal(expected, Curve.Linear(0, 0, 2, 4).Evaluate(t), 4);

    [Fact]
    public void Flat_keys_ease_in_and_out()
    {
        var c = new Curve(new CurveKey(0, 0), new CurveKey(1, 1));
        // CurveKey without slopes is flat at the key, so the curve eases through the middle: 3 *
        // 0.25 - 2 * 0.125 = 0.5.
        Assert.Equal(0.5f, c.Evaluate(0.5f), 4);
        // At s = 0.2 this is 0.12 - 0.016 = 0.104, where a straight line would give 0.2.
        Assert.Equal(0.104f, c.Evaluate(0.2f), 3); // 3s^2 - 2s^3
        // Keys given out of order are sorted.
        var d = new Curve(new CurveKey(2, 5), new CurveKey(0, 1), new CurveKey(1, 3, 2, 2));
        Assert.Equal(new[] { 0f, 1f, 2f }, d.Keys.Select(k => k.Time));
        Assert.Equal(3f, d.Evaluate(1f), 4);
    }

    /// <summary>
    /// The curve spans times 0 to 2 and doubles its input. Looping moves 2.5 and 4.5 to 0.5, giving
    /// 1, and -0.5 to 1.5, giving 3. The last row mixes the modes to show that the wrap before the
    /// first key is chosen separately from the one after the last.
    /// </summary>
    [Theory]
    [InlineData(CurveWrap.Clamp, CurveWrap.Clamp, -1f, 0f)]
    [InlineData(CurveWrap.Clamp, CurveWrap.Clamp, 3.5f, 4f)]
    [InlineData(CurveWrap.Loop, CurveWrap.Loop, 2.5f, 1f)]
    [InlineData(CurveWrap.Loop, CurveWrap.Loop, 4.5f, 1f)]
    [InlineData(CurveWrap.Loop, CurveWrap.Clamp, -0.5f, 3f)]
    public void Outside_the_keys_a_curve_clamps_or_loops(CurveWrap pre, CurveWrap post, float t, float expected)
    {
        var c = Curve.Linear(0, 0, 2, 4);
        c.PreWrap = pre;
        c.PostWrap = post;
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    public sealed class Holder
    {
        public Curve? Height { get; set; }
        public string? Name { get; set; }
    }

    public sealed class CurveUser : Component
    {
        public Curve? Speed;
    }

    [Fact]
    public void Curves_read_from_data_assets_and_template_fields()
    {
        var data = new DataAsset("path", """{ "name": "jump", "height": { "keys": [[0, 0, 0, 8], [0.5, 2], [1, 0, -8, 0]], "post": "loop" } }""");
        var h = data.Read<Holder>()!;
        Assert.Equal(3, h.Height!.Length);
        Assert.Equal(CurveWrap.Loop, h.Height.PostWrap);
        Assert.Equal(2f, h.Height.Evaluate(0.5f), 4);
        // Time 1.5 loops back to 0.5, the middle key, so it gives the same 2 as the line above.
        Assert.Equal(2f, h.Height.Evaluate(1.5f), 4);

        // One malformed key makes the whole read answer null, not just the curve, and logs the
        // reason.
        var bad = new DataAsset("bad", """{ "height": { "keys": [[0]] } }""");
        Assert.Null(bad.Read<Holder>());
        Assert.Contains(Errors, e => e.Contains("2 to 4 numbers"));

        // The plus sign in the type name is how .NET reflection names a nested class, so CurveUser
        // has to be written that way.
        var template = SceneTemplate.Parse("""
            { "name": "t", "components": [ { "type": "Engine.Tests.CurveTests+CurveUser", "fields": { "Speed": { "keys": [[0, 1], [2, 3]] } } } ] }
            """).Build("t");
        var speed = template.GetComponent<CurveUser>()!.Speed!;
        Assert.Equal(2f, speed.Evaluate(1f), 4);
        // No wrap was given, so time 9 holds the last key's value of 3.
        Assert.Equal(3f, speed.Evaluate(9f), 4);

        var json = System.Text.Json.JsonSerializer.Serialize(speed);
        var back = System.Text.Json.JsonSerializer.Deserialize<Curve>(json)!;
        // Only the keys are compared after the round trip; the wrap modes are not checked here.
        Assert.Equal(speed.Keys, back.Keys);
    }
}
