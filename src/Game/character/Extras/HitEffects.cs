using System.Numerics;
using Engine;

namespace Tessaro.Character.Extras;

/// <summary>A shared effect object that shows a hit at a point: moved there, its particles played.</summary>
public abstract class BaseHitEffect : Component
{
    [NonSerialized] public ParticleSystem[] emmiters = Array.Empty<ParticleSystem>();

    protected override void OnCreate() => emmiters = GetComponentsInChildren<ParticleSystem>(true);

    public abstract void Emit(Vector3 pos);

    protected void PlayAll(Vector3 pos)
    {
        Transform.Position = pos;
        for (int i = 0; i < emmiters.Length; i++) emmiters[i].Play();
    }
}

/// <summary>Blood where a body is hit. The newest one created is <see cref="Instance"/>.</summary>
public class BloodHitEffect : BaseHitEffect
{
    public static BloodHitEffect? Instance => Singleton<BloodHitEffect>.Current;

    protected override void OnCreate()
    {
        base.OnCreate();
        Singleton<BloodHitEffect>.Register(this, SingletonRule.LastWins);
    }

    public override void Emit(Vector3 pos) => PlayAll(pos);
}

/// <summary>Sparks where metal is hit. The newest one created is <see cref="Instance"/>.</summary>
public class SparksHitEffect : BaseHitEffect
{
    public static SparksHitEffect? Instance => Singleton<SparksHitEffect>.Current;

    protected override void OnCreate()
    {
        base.OnCreate();
        Singleton<SparksHitEffect>.Register(this, SingletonRule.LastWins);
    }

    public override void Emit(Vector3 pos) => PlayAll(pos);
}
