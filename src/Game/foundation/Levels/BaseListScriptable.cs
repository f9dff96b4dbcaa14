using Engine;

/// <summary>An authored list asset (stat tables, stat icons, car and relation lists).</summary>
[Serializable]
public class BaseListScriptable<T>
{
    public List<T>? m_Details = new();

    public T this[int index] => m_Details![index];

    public int Count => m_Details?.Count ?? 0;

    public void Clear() => m_Details?.Clear();

    /// <summary>Adds an entry; nothing when the list is absent.</summary>
    public void Add(T item) => m_Details?.Add(item);
}

/// <summary>One stat's table: its value at each level 0..5, the level reached and a bonus on top.</summary>
[Serializable]
public class StatsMas
{
    public string name = "";
    public StatsList stat;
    public float[] values = new float[6];
    public int SpentPoints;
    public float bonusvalue;

    /// <summary>The value at the current level plus the bonus (a level out of the table's range reads its nearest end).</summary>
    public float ActualValue
    {
        get
        {
            if (values == null || values.Length == 0) return bonusvalue;
            return values[Math.Clamp(SpentPoints, 0, values.Length - 1)] + bonusvalue;
        }
    }
}

/// <summary>The stat tables of the player.</summary>
[Serializable]
public class UpgradeList : BaseListScriptable<StatsMas>
{
    /// <summary>The first table of the stat, or null.</summary>
    public StatsMas? GetStatMas(StatsList stat)
    {
        for (int i = 0; i < Count; i++)
            if (this[i] != null && this[i].stat == stat) return this[i];
        return null;
    }

    public void ResetBonusValues()
    {
        for (int i = 0; i < Count; i++)
            if (this[i] != null) this[i].bonusvalue = 0f;
    }
}

/// <summary>The icon and display name of a stat.</summary>
[Serializable]
public class StatIcon
{
    public Sprite? icon;
    public StatsList statType;
    public string statShowName = "";
}

[Serializable]
public class StatIconList : BaseListScriptable<StatIcon>
{
    /// <summary>The first entry of the stat, or an empty one (no icon, stat Health, no name).</summary>
    public StatIcon GetDefinition(StatsList stat)
    {
        for (int i = 0; i < Count; i++)
            if (this[i] != null && this[i].statType == stat) return this[i];
        return new StatIcon { statType = StatsList.Health, statShowName = "" };
    }
}

/// <summary>A stat an item changes, and by how much.</summary>
[Serializable]
public class StatAttribute
{
    public StatsList statType;
    public float value;

    public StatsList StatType => statType;

    public float GetStatValue() => value;
}
