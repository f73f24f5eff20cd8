using System.Numerics;

namespace VornEngine.SceneGraph;

/// <summary>
/// Euler angles in degrees to and from rotations. The turns apply about z first, then x, then y,
/// so that y turns the object about the world's up axis whatever its tilt.
/// </summary>
public static class EulerAngles
{
    private const float ToRadians = MathF.PI / 180f;
    private const float ToDegrees = 180f / MathF.PI;

    // Below this distance from ±1 the sine of the x angle counts as a straight up or down look,
    // where y and z turn about the same axis and z is taken as 0.
    private const float GimbalLimit = 0.999999f;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * ToRadians, degrees.X * ToRadians, degrees.Z * ToRadians);

    /// <summary>The angles of a rotation, each in [0, 360).</summary>
    public static Vector3 FromQuaternion(Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        // Rotated axes are the columns of the rotation matrix (Ry · Rx · Rz for column vectors).
        Vector3 xAxis = Vector3.Transform(Vector3.UnitX, rotation);
        Vector3 yAxis = Vector3.Transform(Vector3.UnitY, rotation);
        Vector3 zAxis = Vector3.Transform(Vector3.UnitZ, rotation);
        float sinX = Math.Clamp(-zAxis.Y, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y;
        float z;
        if (MathF.Abs(sinX) < GimbalLimit)
        {
            y = MathF.Atan2(zAxis.X, zAxis.Z);
            z = MathF.Atan2(xAxis.Y, yAxis.Y);
        }
        else
        {
            y = MathF.Atan2(-xAxis.Z, xAxis.X);
            z = 0f;
        }
        return new Vector3(Normalize(x * ToDegrees), Normalize(y * ToDegrees), Normalize(z * ToDegrees));
    }

    /// <summary>The angle in [0, 360).</summary>
    public static float Normalize(float degrees)
    {
        float wrapped = degrees % 360f;
        if (wrapped < 0f)
        {
            wrapped += 360f;
        }
        return wrapped >= 360f ? 0f : wrapped;
    }
}
