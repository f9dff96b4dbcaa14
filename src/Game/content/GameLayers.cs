/*
 * Fixes the numbers 8 to 23 for the game's layers, which other code uses both as an object's layer
 * and as a bit position in collision masks. Register then gives the engine a readable name for
 * each number.
 */
using Engine;

namespace Game.Content;

/// <summary>The game's names for the physics and render layers.</summary>
public static class GameLayers
{
    /// <summary>
    /// A mask bit is made as 1 &lt;&lt; number, so Terrain is 256. Numbers must stay distinct and
    /// below 32, since an int shift by 32 wraps round to bit 0.
    /// </summary>
    public const int Terrain = 8;
    public const int SimpleStaticObject = 9;
    public const int ComplexStaticObject = 10;
    public const int SmallDynamic = 11;
    public const int BigDynamic = 12;
    public const int Ragdoll = 13;
    public const int AmbiantSound = 14;
    public const int Character = 15;
    public const int CollisionSensor = 16;
    public const int TrafficPseudoObstacles = 17;
    public const int Player = 18;
    public const int Vehicle = 19;
    public const int Trigger = 20;
    public const int MiniMap = 21;
    public const int Projectile = 22;
    public const int Effects = 23;

    /// <summary>
    /// Called first in GameSetup.Configure, ahead of the scenes and templates.
    /// </summary>
    public static void Register()
    {
        Layers.SetName(Terrain, "Terrain");
        Layers.SetName(SimpleStaticObject, "SimpleStaticObject");
        Layers.SetName(ComplexStaticObject, "ComplexStaticObject");
        Layers.SetName(SmallDynamic, "SmallDynamic");
        Layers.SetName(BigDynamic, "BigDynamic");
        Layers.SetName(Ragdoll, "Ragdoll");
        Layers.SetName(AmbiantSound, "AmbiantSound");
        Layers.SetName(Character, "Character");
        Layers.SetName(CollisionSensor, "CollisionSensor");
        Layers.SetName(TrafficPseudoObstacles, "TrafficPseudoObstacles");
        Layers.SetName(Player, "Player");
        Layers.SetName(Vehicle, "Vehicle");
        Layers.SetName(Trigger, "Trigger");
        Layers.SetName(MiniMap, "MiniMap");
        Layers.SetName(Projectile, "Projectile");
        Layers.SetName(Effects, "Effects");
    }
}
