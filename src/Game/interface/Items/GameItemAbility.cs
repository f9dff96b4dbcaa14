using Engine;
using Tessaro.Character.CharacterController;
using Tessaro.Character;

namespace Game.Items;

/// <summary>
/// A superpower: active ones have a button and take one of three active places, passive ones one of five passive
/// places (<see cref="Tessaro.Character.Superpowers.PlayerAbilityManager"/>). <see cref="Enable"/> and
/// <see cref="Disable"/> act on the current player; without one (the menu) they do nothing.
/// </summary>
public class GameItemAbility : GameItem
{
    /// <summary>Skins that come with this power (put on with it).</summary>
    public GameItemSkin[] RelatedSkins = Array.Empty<GameItemSkin>();

    /// <summary>An active power with a button, else a passive one.</summary>
    public bool IsActive;

    public virtual void Enable()
    {
    }

    public virtual void Disable()
    {
    }

    // Every ability answers the shop's search by content.
    public override bool SameParametrWithOther(object?[] parameters) => true;

    protected static AnimationController? Driver => PlayerManager.Instance?.AnimationController;

    protected static Player? CurrentPlayer => PlayerManager.Instance?.Player;

    protected static void Show(SceneObject? button, bool on)
    {
        if (button != null && !button.IsDestroyed && button.ActiveSelf != on) button.SetActive(on);
    }
}

/// <summary>Super-flight, or one of its two invulnerabilities in flight.</summary>
public class GameItemFly : GameItemAbility
{
    /// <summary>The HUD's fly button (linked by the play scene).</summary>
    public SceneObject? FlyButton;

    public bool ExplosionInvulnerInFly;
    public bool CollisionInvulnerInFly;

    public override void Enable() => Set(true);

    public override void Disable()
    {
        Set(false);
        var driver = Driver;
        if (driver == null) return;
        driver.Reset();
        CurrentPlayer?.ResetMoveState();
    }

    private void Set(bool on)
    {
        var driver = Driver;
        if (driver == null) return;
        if (ExplosionInvulnerInFly) driver.SetExplosionInvulStatus(on);
        else if (CollisionInvulnerInFly) driver.SetCollisionInvulStatus(on);
        else
        {
            driver.UseSuperFly = on;
            Show(FlyButton, on);
        }
    }
}

/// <summary>The rope, or the rope while flying.</summary>
public class GameItemRope : GameItemAbility
{
    public SceneObject? ShotRopeButton;
    public bool UseInFly;

    public override void Enable() => Set(true);

    public override void Disable() => Set(false);

    private void Set(bool on)
    {
        var driver = Driver;
        if (driver == null) return;
        if (UseInFly)
        {
            driver.UseRopeWhileFlying = on;
            return;
        }
        driver.useRope = on;
        Show(ShotRopeButton, on);
        // The driver shows its rope buttons again by itself while the rope is allowed.
        if (!on)
            for (int i = 0; i < driver.ShootRopeButtons.Length; i++) Show(driver.ShootRopeButtons[i], false);
    }
}

/// <summary>The super kick: the player's kick component and its button.</summary>
public class GameItemSuperKick : GameItemAbility
{
    public SceneObject? KickButton;

    public override void Enable() => Set(true);

    public override void Disable() => Set(false);

    private void Set(bool on)
    {
        var kick = CurrentPlayer?.GetComponentInChildren<SuperKick>(true);
        if (kick != null)
        {
            kick.Enabled = on;
            if (!on)
            {
                Show(kick.SuperKickButton, false);
                Show(kick.SuperSlapButton, false);
            }
        }
        // A button of its own only shows while the power is on; the kick shows its own buttons when a target is near.
        if (!on) Show(KickButton, false);
    }
}

/// <summary>Superhero landings, or their explosion.</summary>
public class GameItemSuperLanding : GameItemAbility
{
    public bool SuperLandingExplosion;

    public override void Enable() => Set(true);

    public override void Disable() => Set(false);

    private void Set(bool on)
    {
        var player = CurrentPlayer;
        if (player == null) return;
        if (SuperLandingExplosion)
        {
            player.UseSuperLandingExplosion = on;
            return;
        }
        var driver = Driver;
        if (driver == null) return;
        driver.useSuperheroLandings = on;
        player.UpdateOnFallImpact();
    }
}

/// <summary>Climbing up walls.</summary>
public class GameItemWallClimb : GameItemAbility
{
    public override void Enable()
    {
        var driver = Driver;
        if (driver != null) driver.EnableClimbWalls = true;
    }

    public override void Disable()
    {
        var driver = Driver;
        if (driver == null) return;
        driver.EnableClimbWalls = false;
        driver.Reset();
    }
}
