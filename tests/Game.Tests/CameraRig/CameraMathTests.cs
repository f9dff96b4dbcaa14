/*
 * Pins the numeric results of the camera's ease curves and angle conversions, and the behaviour of
 * its text file helpers. The curves and directions run as theories over tables of inputs and
 * expected values, while the remaining cases are single facts. The helpers are called statically
 * and share no state, so the tests can run in any order; only the file test touches the disk, in a
 * temp folder of its own that it removes.
 */
using System.Numerics;
using Tessaro.Character.Utils;
using Xunit;
using CameraMath = Tessaro.Character.Utils.Math;

namespace Game.Tests.CameraRig;

/// <summary>The ease curves, the angle conversions of the follow cameras and the config file helpers.</summary>
public sealed class CameraMathTests
{
    /// <summary>
    /// Expected values are ten times the curve's weight. LerpS at 0.25 gives 3 * 0.0625 - 2 *
    /// 0.015625 = 0.15625, hence 1.5625. The LerpS2 rows fit t + t² - t³, which is 0.625 at 0.5 and
    /// falls back to 0.375 at 1.5, so t is not clamped at 1.
    /// </summary>
    public static TheoryData<string, float, float> Eases => new()
    {
        { "Lerp", 0.25f, 2.5f },
        { "LerpS", 0.5f, 5f },
        { "LerpS", 0.25f, 1.5625f },
        { "LerpS2", 0.5f, 6.25f },
        { "LerpS2", 1f, 10f },
        { "LerpS2", 1.5f, 3.75f },
        { "LerpS3", 0f, 10f },
        { "LerpS3", 1f, 0f },
        { "LerpS3", 0.5f, 3.75f },
    };

    [Theory]
    [MemberData(nameof(Eases))]
    public void Ease_curves_from_0_to_10(string curve, float t, float expected)
    {
        // Any name other than the first three falls through to LerpS3, so a misspelt curve in the
        // table would be tested as that one.
        float v = curve switch
        {
            "Lerp" => Interpolation.Lerp(0f, 10f, t),
            "LerpS" => Interpolation.LerpS(0f, 10f, t),
            "LerpS2" => Interpolation.LerpS2(0f, 10f, t),
            _ => Interpolation.LerpS3(0f, 10f, t),
        };
        Assert.Equal(expected, v, 4);
    }

    [Fact]
    public void Vector_eases_apply_one_weight_to_every_component()
    {
        Assert.Equal(new Vector3(6.25f, -6.25f, 12.5f), Interpolation.LerpS2(Vector3.Zero, new Vector3(10f, -10f, 20f), 0.5f));
        Assert.Equal(new Vector2(1f + 6.25f, 0f), Interpolation.LerpS2(new Vector2(1f, 0f), new Vector2(11f, 0f), 0.5f));
        // LerpS3 is LerpS2 with its ends swapped, which is why its rows in the table start at 10
        // and finish at 0.
        Assert.Equal(Interpolation.LerpS2(4f, -2f, 0.3f), Interpolation.LerpS3(-2f, 4f, 0.3f), 5);
    }

    /// <summary>
    /// The first angle turns from +Z towards +X, the second rises from the horizontal. (-2, -2, 0)
    /// points to -X and down at 45 degrees, so it gives -π/2 and -π/4. Straight up has no heading
    /// and reports 0.
    /// </summary>
    public static TheoryData<Vector3, float, float> Directions => new()
    {
        { new Vector3(0f, 0f, 1f), 0f, 0f },
        { new Vector3(1f, 0f, 0f), MathF.PI / 2f, 0f },
        { new Vector3(0f, 1f, 0f), 0f, MathF.PI / 2f },
        { new Vector3(0f, 0f, -3f), MathF.PI, 0f },
        { new Vector3(-2f, -2f, 0f), -MathF.PI / 2f, -MathF.PI / 4f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Spherical_angles_of_directions_and_back(Vector3 dir, float rotX, float rotZ)
    {
        CameraMath.ToSpherical(dir, out float x, out float z);
        Assert.Equal(rotX, x, 5);
        Assert.Equal(rotZ, z, 5);
        CameraMath.ToCartesian(x, z, out var back);
        Assert.Equal(1f, back.Length(), 5);
        // The angles drop the length, so the way back gives a unit vector and the input is
        // normalized before comparing.
        Assert.True(Vector3.Distance(Vector3.Normalize(dir), back) < 1e-5f);
    }

    [Fact]
    public void The_horizontal_unit_vector_is_zero_for_a_vertical_one()
    {
        Assert.Equal(Vector3.Zero, CameraMath.VectorXZ(new Vector3(0f, 5f, 0f)));
        Assert.Equal(new Vector3(0.6f, 0f, 0.8f), CameraMath.VectorXZ(new Vector3(3f, 7f, 4f)));
        // A horizontal part this short counts as none, so the result is zero and not a direction
        // made from rounding noise.
        Assert.Equal(Vector3.Zero, CameraMath.VectorXZ(new Vector3(0.000005f, 1f, 0f)));
        Assert.Equal(9f, CameraMath.Sqr(-3f));
    }

    [Fact]
    public void Text_files_read_back_what_was_written_and_a_missing_one_reads_as_absent()
    {
        // Neither the folder nor its "sub" child exists yet, so the write has to create both.
        string path = Path.Combine(Path.GetTempPath(), "camera-io-" + Guid.NewGuid().ToString("N"), "sub", "a.json");
        try
        {
            Assert.Null(IO.ReadTextFile(path));
            IO.WriteTextFile(path, "ünï {\"a\":1}");
            Assert.Equal("ünï {\"a\":1}", IO.ReadTextFile(path));
            // 0xEF is the first byte of a UTF-8 byte order mark. The text itself starts with ü,
            // which encodes as 0xC3, so the check can only trip on a mark.
            Assert.NotEqual(0xEF, File.ReadAllBytes(path)[0]);
            IO.WriteTextFile(path, "x");
            Assert.Equal("x", IO.ReadTextFile(path));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(path))!, true);
        }
    }
}
