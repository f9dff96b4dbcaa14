using System.Numerics;
using Engine;
using Game.GlobalComponent;

namespace Tessaro.Weapons;

/// <summary>The weapons' use of the scene's pool: a copy taken from it (made fresh without a pool), and given back (destroyed when it cannot go back).</summary>
internal static class WeaponPool
{
    public static SceneObject Take(SceneObject template, Vector3 position, Quaternion rotation)
    {
        var pool = Singleton<PoolManager>.Current;
        return pool != null ? pool.GetFromPool(template, position, rotation) : SceneObject.Instantiate(template, position, rotation);
    }

    public static SceneObject Take(SceneObject template) => Take(template, Vector3.Zero, Quaternion.Identity);

    public static void Release(SceneObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        var pool = Singleton<PoolManager>.Current;
        if (pool == null || !pool.ReturnToPool(o)) SceneObject.Destroy(o);
    }
}
