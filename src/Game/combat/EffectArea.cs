using Engine;

/// <summary>
/// A damage or effect area left in the world. For now it only marks the area so the sector stash can
/// switch it with its sector; its effects come with the powers.
/// </summary>
public partial class EffectArea : Component
{
}
