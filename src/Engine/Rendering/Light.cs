using System.Numerics;

namespace Engine;

public enum LightType { Directional, Point, Spot }

public enum LightShadows { None, Hard, Soft }

/// <summary>
/// A light. One directional light (the sun: <see cref="RenderSettings.Sun"/>, else the brightest enabled one)
/// lights along its transform's forward. Point lights (spot lights count as point lights) add light that fades to
/// nothing at <see cref="Range"/>; each camera takes the <see cref="MaxPointLights"/> nearest to it that touch
/// its view. Shadows are not drawn: <see cref="Shadows"/> is kept for content only.
/// </summary>
public sealed class Light : Component
{
    /// <summary>Point lights a camera uses at most.</summary>
    public const int MaxPointLights = 8;

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplier of <see cref="Color"/>; 0 switches the light's effect off.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point light in world units.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Cone of a spot light in degrees (kept; spot lights shine all round).</summary>
    public float SpotAngle { get; set; } = 30f;

    public LightShadows Shadows { get; set; } = LightShadows.None;

    /// <summary>Layers the light reaches (bits of <see cref="Layers"/>); the sun leaves the others to the ambient light. Point lights light every layer.</summary>
    public int CullingMask { get; set; } = Layers.AllMask;

    /// <summary>Direction the light travels (the transform's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable()
    {
        if (!RenderWorld.Lights.Contains(this)) RenderWorld.Lights.Add(this);
    }

    protected override void OnDisable() => RenderWorld.Lights.Remove(this);

    /// <summary>The directional light cameras use now, or null.</summary>
    public static Light? CurrentSun
    {
        get
        {
            var s = RenderSettings.Sun;
            if (s != null && !s.IsDestroyed && s.IsActiveAndEnabled) return s;
            Light? best = null;
            float bestI = float.NegativeInfinity;
            var list = RenderWorld.Lights;
            for (int i = 0; i < list.Count; i++)
            {
                var l = list[i];
                if (l.Type != LightType.Directional) continue;
                float v = l.Intensity * (l.Color.R + l.Color.G + l.Color.B);
                if (v > bestI)
                {
                    bestI = v;
                    best = l;
                }
            }
            return best;
        }
    }
}
