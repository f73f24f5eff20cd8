/*
 * Checks the conversion between Euler angles in degrees and quaternions, on its own and through
 * Transform's local and world properties. Rotations are mostly compared by where they take a
 * vector, because different angles can describe the same rotation. Turn builds the reference
 * rotation one axis at a time.
 */
using System.Numerics;
using VornEngine.SceneGraph;

namespace VornEngine.Tests.SceneGraph;

public class EulerAnglesTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(0f, 0f, 60f)]
    [InlineData(10f, 200f, 300f)]
    [InlineData(340f, 100f, 5f)]
    public void AnglesTurnAboutZThenXThenYAndComeBack(float x, float y, float z)
    {
        Quaternion rotation = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        // The same turns one axis at a time, as an independent reference.
        var v = new Vector3(0.3f, -1.2f, 2f);
        Vector3 stepwise = Turn(Turn(Turn(v, Vector3.UnitZ, z), Vector3.UnitX, x), Vector3.UnitY, y);
        AssertClose(stepwise, Vector3.Transform(v, rotation));

        Vector3 back = EulerAngles.FromQuaternion(rotation);
        AssertClose(Vector3.Transform(v, rotation), Vector3.Transform(v, EulerAngles.ToQuaternion(back)));
        // Angles come back without a sign, so a turn of -20 degrees reads as 340.
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void StraightUpKeepsTheTurnAboutTheUpAxis()
    {
        Quaternion rotation = EulerAngles.ToQuaternion(new Vector3(90, 30, 0));
        Vector3 back = EulerAngles.FromQuaternion(rotation);
        // With X at 90 degrees the Y and Z turns act about the same line, so many pairs of them
        // give one rotation. Only X is compared as a number.
        Assert.Equal(90f, back.X, 0.01f);
        AssertClose(Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitZ, EulerAngles.ToQuaternion(back)));
    }

    [Fact]
    public void TransformEulerAnglesMatchItsRotationsLocallyAndInTheWorld()
    {
        using var h = new EngineHarness();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        child.Transform.LocalEulerAngles = new Vector3(0, 45, 0);

        AssertClose(new Vector3(0, 45, 0), child.Transform.LocalEulerAngles);
        AssertClose(new Vector3(0, 135, 0), child.Transform.WorldEulerAngles);

        // Setting the world angle must take the parent's 90 degrees off again, which leaves 10 of
        // the 100 as the local angle.
        child.Transform.WorldEulerAngles = new Vector3(0, 100, 0);
        AssertClose(new Vector3(0, 10, 0), child.Transform.LocalEulerAngles);
        Assert.Equal(child.Transform.LocalRotation, EulerAngles.ToQuaternion(child.Transform.LocalEulerAngles), new QuaternionSameRotation());
    }

    private static Vector3 Turn(Vector3 v, Vector3 axis, float degrees) =>
        Vector3.Transform(v, Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f));

    /// <summary>
    /// The distance knows no wrap-around: used on angles, 0 and 360 degrees count as far apart.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    private sealed class QuaternionSameRotation : IEqualityComparer<Quaternion>
    {
        /// <summary>
        /// A quaternion and its negative describe the same rotation, hence the absolute value. For
        /// unit quaternions the limit allows about half a degree of difference.
        /// </summary>
        public bool Equals(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f;

        /// <summary>
        /// Quaternions that count as equal must share a hash code, and a constant ensures that for
        /// q and its negative.
        /// </summary>
        public int GetHashCode(Quaternion q) => 0;
    }
}
