namespace Tessaro.Character.CharacterController;

/// <summary>
/// The share of each kind of hit an entity shrugs off (0 none, 1 all). Entries come from the scene data and are
/// read as stored; values written through <see cref="SetValue"/> are clamped to [<see cref="MinLimit"/>,
/// <see cref="MaxLimit"/>].
/// </summary>
[Serializable]
public class Defence
{
    [Serializable]
    public class DefencePrimitive
    {
        public DamageType DamageType = DamageType.Instant;
        public float DefenceMultiplier;

        public DefencePrimitive()
        {
        }

        public DefencePrimitive(DamageType damageType, float defenceMultiplier)
        {
            DamageType = damageType;
            DefenceMultiplier = defenceMultiplier;
        }
    }

    public List<DefencePrimitive> defencePrimitives = new();
    public float MinLimit;
    public float MaxLimit = 1f;

    public void Init(int capacity)
    {
        defencePrimitives ??= new List<DefencePrimitive>(capacity);
        if (defencePrimitives.Capacity < capacity) defencePrimitives.Capacity = capacity;
    }

    /// <summary>The multiplier of the last entry of that kind; 0 when none has it.</summary>
    public float GetValue(DamageType type)
    {
        var list = defencePrimitives;
        if (list == null || list.Count == 0) return 0f;
        float value = 0f;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null && list[i].DamageType == type) value = list[i].DefenceMultiplier;
        return value;
    }

    /// <summary>Clamps the value, then writes it to the first entry of that kind (or appends one).</summary>
    public void SetValue(DamageType type, float value)
    {
        if (value < MinLimit) value = MinLimit;
        else if (value > MaxLimit) value = MaxLimit;
        defencePrimitives ??= new List<DefencePrimitive>();
        for (int i = 0; i < defencePrimitives.Count; i++)
        {
            var p = defencePrimitives[i];
            if (p == null || p.DamageType != type) continue;
            p.DefenceMultiplier = value;
            return;
        }
        defencePrimitives.Add(new DefencePrimitive(type, value));
    }

    /// <summary>Takes the other defence's limits, then writes each of its entries in order (clamped to them).</summary>
    public void Set(Defence additionalDefence)
    {
        MinLimit = additionalDefence.MinLimit;
        MaxLimit = additionalDefence.MaxLimit;
        var list = additionalDefence.defencePrimitives;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null) SetValue(list[i].DamageType, list[i].DefenceMultiplier);
    }
}
