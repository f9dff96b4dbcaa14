/*
 * Turns the hero's stat file into one table per stat, six values for levels 0 to 5. Create walks
 * the stat enum rather than the file, so the list holds a table for each stat but none, whatever
 * the file lacks. Read filters the JSON down to the rows that pass its checks, and Default, mostly
 * through Steps, supplies the rest. No table is kept between calls.
 */
using System.Text.Json;
using Engine;

namespace Game.Content.Hero;

/// <summary>
/// The hero's stat tables (the value of each upgradeable stat at levels 0 to 5), read from "Character/HeroStats".
/// A missing or broken file, or a bad row, is one log line and the built-in row.
/// </summary>
public static class HeroStats
{
    public const string Resource = "Character/HeroStats";

    /// <summary>A fresh set of tables (each player body owns its own, so levels and bonuses stay per body).</summary>
    public static UpgradeList Create()
    {
        var list = new UpgradeList();
        var rows = OutsideText.ReadJson(Resources.LoadText(Resource), Resource, Read, null);
        foreach (var stat in Enum.GetValues<StatsList>())
        {
            if (stat == StatsList.none) continue;
            float[]? values = null;
            // The values stay null both when the whole file gave nothing and when just this row
            // was left out, so one fallback covers both cases.
            rows?.TryGetValue(stat, out values);
            list.Add(new StatsMas { name = stat.ToString(), stat = stat, values = values ?? Default(stat) });
        }
        return list;
    }

    /// <summary>
    /// Returns only the good rows; a stat missing from the result is the sign for Create to use
    /// Default. If a stat comes twice, a later good row replaces the earlier one.
    /// </summary>
    private static Dictionary<StatsList, float[]> Read(JsonElement root)
    {
        var result = new Dictionary<StatsList, float[]>();
        if (!root.TryGetProperty("stats", out var stats) || stats.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"{Resource}: no \"stats\" object; the built-in tables are used");
            return result;
        }
        foreach (var p in stats.EnumerateObject())
        {
            if (!OutsideText.TryParseEnum<StatsList>(p.Name, false, out var stat) || stat == StatsList.none)
            {
                Log.Warning($"{Resource}: unknown stat \"{p.Name}\" left out");
                continue;
            }
            // The exact length is checked first because the loop below writes into a six-slot
            // array by index.
            if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 6)
            {
                Log.Warning($"{Resource}: \"{p.Name}\" needs six numbers; the built-in row is used");
                continue;
            }
            var values = new float[6];
            bool ok = true;
            int i = 0;
            foreach (var v in p.Value.EnumerateArray())
            {
                // The kind is tested before GetSingle, which throws on anything but a number. One
                // bad value drops the whole row, so a table never mixes file and built-in numbers.
                if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())) ok = false;
                else values[i] = v.GetSingle();
                i++;
            }
            if (ok) result[stat] = values;
            else Log.Warning($"{Resource}: \"{p.Name}\" holds a value that is not a number; the built-in row is used");
        }
        return result;
    }

    /// <summary>The built-in row of a stat (what the shipped file holds).</summary>
    public static float[] Default(StatsList stat) => stat switch
    {
        StatsList.Health or StatsList.Stamina => Steps(100f, 200f),
        StatsList.HealthRegeneration => Steps(0.5f, 3f),
        StatsList.StaminaRegeneration => Steps(1f, 2f),
        StatsList.SuperFlySprintStaminaCost => Steps(6f, 3f),
        StatsList.ScatterBullets or StatsList.SpecialWeaponStaminaCost => Steps(1f, 0.5f),
        StatsList.BulletsDefence or StatsList.EnergyDefence or StatsList.ExplosionsDefence => Steps(0f, 0.25f),
        StatsList.SpecialStat1 or StatsList.SpecialStat2 or StatsList.SpecialStat3 => new float[6],
        StatsList.MeleeWeaponDamage or StatsList.SpecialWeaponDamage => Steps(1f, 2f),
        StatsList.DrivingMaxSpeed or StatsList.CarAcceleration => Steps(1f, 1.25f),
        _ => Steps(1f, 1.5f),
    };

    /// <summary>
    /// Even steps with both ends included: five gaps between six levels, so 100 to 200 gives 100,
    /// 120, 140, 160, 180, 200. It also runs downwards, as costs do: 6 to 3 gives 6, 5.4, 4.8, 4.2,
    /// 3.6, 3.
    /// </summary>
    private static float[] Steps(float from, float to)
    {
        var v = new float[6];
        for (int i = 0; i < 6; i++) v[i] = from + (to - from) * i / 5f;
        return v;
    }
}
