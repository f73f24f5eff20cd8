/*
 * Pins down how a curve is evaluated between, on and outside its keys, and how it passes through
 * JSON. The first class compares Evaluate with values worked out by hand for tangents, wrap modes
 * and held keys. The second serializes with the data asset options and checks that malformed input
 * ends in a JsonException.
 */
using VornEngine.Values;

namespace VornEngine.Tests.Values;

public class CurveTests
{
    [Fact]
    public void KeysWithTangentsFollowTheHermiteSpline()
    {
        var curve = new Curve(new Keyframe(0, 0, 0, 2), new Keyframe(2, 1, -1, 0));
        // At the middle the Hermite basis is 1/2, 1/8, 1/2, -1/8 on the value, scaled out tangent,
        // value and scaled in tangent.
        float expected = 0.5f * 0 + 0.125f * 2 * 2 + 0.5f * 1 - 0.125f * 2 * -1;
        // The terms are 0 + 0.5 + 0.5 + 0.25 = 1.25; both tangents are multiplied by the key
        // distance of 2.
        Assert.Equal(expected, curve.Evaluate(1f), 1e-5f);
        Assert.Equal(0f, curve.Evaluate(0f));
        Assert.Equal(1f, curve.Evaluate(2f));
    }

    [Theory]
    [InlineData(CurveWrapMode.Clamp, -0.5f, 0f)]
    [InlineData(CurveWrapMode.Clamp, 1.5f, 1f)]
    [InlineData(CurveWrapMode.Loop, 1.25f, 0.25f)]
    [InlineData(CurveWrapMode.Loop, -0.25f, 0.75f)]
    [InlineData(CurveWrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(CurveWrapMode.PingPong, 2.25f, 0.25f)]
    [InlineData(CurveWrapMode.PingPong, -0.25f, 0.25f)]
    public void WrapModesAnswerOutsideTheKeys(CurveWrapMode mode, float time, float expected)
    {
        // On this line value equals time, so each expected value is simply the wrapped time: 1.25
        // loops to 0.25 but ping-pongs to 0.75.
        Curve curve = Curve.Linear(0, 0, 1, 1);
        curve.PreWrapMode = mode;
        curve.PostWrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(time), 1e-5f);
    }

    [Fact]
    public void AnInfiniteTangentHoldsTheValueAndKeysStaySorted()
    {
        var curve = new Curve();
        curve.AddKey(new Keyframe(1, 5, float.PositiveInfinity, float.PositiveInfinity));
        curve.AddKey(new Keyframe(0, 2, 0, float.PositiveInfinity));
        curve.AddKey(2, 9);
        // A second key at time 2 replaces the first, so three keys remain and the value there is
        // 7, not 9.
        curve.AddKey(2, 7);
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        // The key at 0 has an infinite out tangent, so its 2 holds right up to the next key
        // instead of blending towards 5.
        Assert.Equal(2f, curve.Evaluate(0.9f));
        Assert.Equal(5f, curve.Evaluate(1.5f));
        Assert.Equal(7f, curve.Evaluate(2f));
        Assert.Equal(0f, new Curve().Evaluate(1f));
        Assert.Throws<ArgumentException>(() => curve.AddKey(float.NaN, 1));
    }
}

public class CurveJsonTests
{
    [Fact]
    public void ACurveRoundTripsThroughJsonWithHeldTangentsAndWrapModes()
    {
        var curve = new Curve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(2, 3, 0.5f, 0.5f)) { PostWrapMode = CurveWrapMode.PingPong };
        string json = System.Text.Json.JsonSerializer.Serialize(curve, VornEngine.Content.DataAssetJson.Options);
        Curve back = System.Text.Json.JsonSerializer.Deserialize<Curve>(json, VornEngine.Content.DataAssetJson.Options)!;
        Assert.Equal(curve.Keys, back.Keys);
        Assert.Equal(CurveWrapMode.PingPong, back.PostWrapMode);
        // Time 3 reflects to 1 over the span 0 to 2, where the held first key gives 1; this
        // exercises both the wrap mode and the infinite tangent after reading.
        Assert.Equal(curve.Evaluate(3f), back.Evaluate(3f));
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{\"keys\": [[0]]}")]
    [InlineData("{\"keys\": [[0, 1, 2, 3, 4]]}")]
    [InlineData("{\"keys\": [[\"Infinity\", 1]]}")]
    [InlineData("{\"keys\": [[0, \"x\"]]}")]
    [InlineData("{\"keys\": [], \"preWrapMode\": \"Bounce\"}")]
    [InlineData("{\"keys\": [], \"postWrapMode\": 9}")]
    [InlineData("{\"tangents\": []}")]
    public void MalformedCurvesAreRefusedWithAJsonError(string json) =>
        Assert.Throws<System.Text.Json.JsonException>(() => System.Text.Json.JsonSerializer.Deserialize<Curve>(json, VornEngine.Content.DataAssetJson.Options));
}
