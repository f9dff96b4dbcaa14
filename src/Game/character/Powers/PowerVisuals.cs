using System.Numerics;
using Engine;

namespace Tessaro.Character;

/// <summary>Keeps a second line on the first one's two ends (the bright core of a beam).</summary>
public sealed class BeamCore : Component
{
    public LineRenderer? Beam;

    private LineRenderer? own;

    protected override void OnStart() => own = GetComponent<LineRenderer>();

    protected override void OnLateFrame()
    {
        if (own == null || Beam == null) return;
        own.Enabled = Beam.Enabled;
        if (!Beam.Enabled || Beam.PositionCount < 2) return;
        own.SetPosition(0, Beam.GetPosition(0));
        own.SetPosition(1, Beam.GetPosition(1));
    }
}

/// <summary>Turns its object steadily about its own axes (a thrown power spinning in flight).</summary>
public sealed class Spin : Component
{
    public Vector3 DegreesPerSecond;

    protected override void OnFrame()
    {
        var d = DegreesPerSecond * Time.DeltaTime;
        Transform.LocalRotation *= Rotations.Euler(d.X, d.Y, d.Z);
    }
}
