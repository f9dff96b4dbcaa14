using System.Numerics;
using Engine;

namespace Tessaro.Enemy
{
    /// <summary>The effect variant a special death shows on its ragdoll.</summary>
    public enum RagdollType
    {
        Fire = 0,
        Net = 1,
        ballon = 2,
        Bubble = 3,
    }
}

/// <summary>
/// On a ragdoll template of special deaths: only the effect of its <see cref="type"/> shows while the body is out;
/// when it goes away the effects are put back, and a balloon or bubble leaves its <see cref="DisableEffects"/>[0]
/// behind in the world.
/// </summary>
public class EffectDifferentiator : Component
{
    public Tessaro.Enemy.RagdollType type;

    /// <summary>One effect object per variant, by <see cref="Tessaro.Enemy.RagdollType"/>.</summary>
    public SceneObject?[] effects = Array.Empty<SceneObject?>();

    public SceneObject?[] DisableEffects = Array.Empty<SceneObject?>();
    public Vector3 BallonStartPos;
    public Vector3 BubbleStartPos;

    /// <summary>Set by the NPC's status when the body is really handed out (not a pool fill).</summary>
    [NonSerialized] public bool isActualSpawm;

    protected override void OnEnable()
    {
        for (int i = 0; i < effects.Length; i++) effects[i]?.SetActive(i == (int)type);
    }

    protected override void OnDisable()
    {
        if (!isActualSpawm) return;
        for (int i = 0; i < effects.Length; i++) effects[i]?.SetActive(false);
        if (effects.Length > 2 && effects[2] != null) effects[2]!.Transform.LocalPosition = BallonStartPos;
        if (effects.Length > 3 && effects[3] != null) effects[3]!.Transform.LocalPosition = BubbleStartPos;
        if (type is Tessaro.Enemy.RagdollType.ballon or Tessaro.Enemy.RagdollType.Bubble && DisableEffects.Length > 0 && DisableEffects[0] is { } left)
        {
            left.SetActive(true);
            left.Transform.SetParent(null, true);
        }
        isActualSpawm = false;
    }
}
