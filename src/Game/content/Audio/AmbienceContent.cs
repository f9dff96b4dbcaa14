/*
 * Turns a city plan into a tree of ambient sound zones. Build makes the root object, walks the
 * plan's coast, avenues, main square and parks, and returns the root with one child per zone. Box
 * and Sphere both go through Zone, which creates the child with its clip and volume range, and
 * then set the shape and its size.
 */
using System.Numerics;
using Engine;
using Game.Content.City;

namespace Game.Content.Audio;

/// <summary>
/// The city's ambient zones, laid on its plan: surf along the two beaches and the quay, traffic along the avenues
/// (one box per 100 m, so a zone's edge fade stays short), a crowd on the main square and birds in every park.
/// </summary>
public static class AmbienceContent
{
    public const string RootName = "AmbientZones";
    public const float AvenueSegment = 100f, ZoneHeight = 30f;

    public static SceneObject Build(CityPlan plan)
    {
        var root = new SceneObject(RootName);
        var surf = GameSounds.Get(GameSounds.AmbienceSurf);
        // Centre line of a beach strip, half its width beyond the land edge; the west shore uses
        // the same distance negated.
        float beach = CityPlan.LandEdge + CityPlan.BeachWidth * 0.5f;
        float midZ = (CityPlan.QuayZ + CityPlan.LandEdge) * 0.5f, landDepth = CityPlan.LandEdge - CityPlan.QuayZ;
        Box(root, "ShoreWest", new Vector3(-beach, 0f, midZ), new Vector3(CityPlan.BeachWidth + 10f, ZoneHeight, landDepth), surf, 0.7f, 0.2f);
        Box(root, "ShoreEast", new Vector3(beach, 0f, midZ), new Vector3(CityPlan.BeachWidth + 10f, ZoneHeight, landDepth), surf, 0.7f, 0.2f);
        Box(root, "Quay", new Vector3(0f, 0f, CityPlan.QuayZ + 15f), new Vector3(CityPlan.LandEdge * 2f, ZoneHeight, 60f), surf, 0.6f, 0.2f);

        var traffic = GameSounds.Get(GameSounds.AmbienceTraffic);
        foreach (var street in plan.Streets)
        {
            if (!street.IsAvenue) continue;
            var along = street.To - street.From;
            float length = along.Length();
            // Skips streets too short to give a box of useful size.
            if (length < 1f) continue;
            // Rounds to the nearest whole number of pieces, then stretches them to fill the street
            // exactly: 260 m gives 3 boxes of 86.7 m. A 30 m avenue rounds to 0, which Max lifts
            // to 1.
            int n = Math.Max(1, (int)MathF.Round(length / AvenueSegment));
            float piece = length / n;
            for (int i = 0; i < n; i++)
            {
                // Centre of piece i as a share of the street; with 4 pieces the shares are 0.125,
                // 0.375, 0.625 and 0.875.
                var at = street.From + along * ((i + 0.5f) / n);
                // The box is not rotated, so the piece's length goes on X or Z according to the
                // street's direction.
                var size = street.AlongX ? new Vector3(piece, ZoneHeight, street.CorridorWidth) : new Vector3(street.CorridorWidth, ZoneHeight, piece);
                Box(root, $"Avenue{street.Id}_{i}", at with { Y = 0f }, size, traffic, 0.45f, 0.2f);
            }
        }

        var crowd = GameSounds.Get(GameSounds.AmbienceCrowd);
        var square = plan.MainPlaza;
        if (!square.IsEmpty) Sphere(root, "Square", square.Center3(), HalfDiagonal(square), crowd, 0.55f, 0.15f);
        var birds = GameSounds.Get(GameSounds.AmbiencePark);
        for (int i = 0; i < plan.Parks.Count; i++) Sphere(root, "Park" + i, plan.Parks[i].Center3(), HalfDiagonal(plan.Parks[i]), birds, 0.5f, 0.1f);
        return root;
    }

    /// <summary>
    /// Radius that takes in the corners of the area, plus a 5 m margin: 60 by 80 m gives 50 + 5 =
    /// 55.
    /// </summary>
    private static float HalfDiagonal(Area a) => 0.5f * MathF.Sqrt(a.Width * a.Width + a.Depth * a.Depth) + 5f;

    private static AmbientSoundPoint Zone(SceneObject root, string name, Vector3 at, AudioClip? clip, float max, float min)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(root.Transform, false);
        o.Transform.Position = at;
        var zone = o.AddComponent<AmbientSoundPoint>();
        zone.AmbientPoints = new[] { new AmbientSoundPoint.AmbientPoint { Name = name, AmbientSound = clip, MaxVolume = max, MinVolume = min } };
        return zone;
    }

    private static void Box(SceneObject root, string name, Vector3 at, Vector3 size, AudioClip? clip, float max, float min)
    {
        var zone = Zone(root, name, at, clip, max, min);
        zone.CurrZoneType = AmbientSoundPoint.ZoneType.Box;
        zone.BoxRect = size;
    }

    private static void Sphere(SceneObject root, string name, Vector3 at, float radius, AudioClip? clip, float max, float min)
    {
        var zone = Zone(root, name, at, clip, max, min);
        zone.CurrZoneType = AmbientSoundPoint.ZoneType.Sphere;
        zone.SwitchingDistance = radius;
    }
}
