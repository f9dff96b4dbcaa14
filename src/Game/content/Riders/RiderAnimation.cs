/*
 * Extends an existing animator controller in place: parameters first, then states and transitions
 * on layer 0, with the clips taken from the shared rider set. Vehicle states are entered from any
 * state by a trigger plus a "VehicleType" match, so the code that fires "GetIn", "GetOut" or
 * "StartInCar" needs the type and the side, jack and jump flags set by then. Ride props work
 * differently: a bool held true keeps the hero in the riding state, entered only from the grounded
 * one. The small helpers build the repeated patterns of door, exit and astride seat.
 */
using Engine;
using Tessaro.Vehicle;

namespace Game.Content.Riders;

/// <summary>
/// The hero's car and ride-prop states, added to the base layer of his controller: "GetIn" (with "ForceGet" for a
/// jack) on the door's side ("CharacterLeftFromVehicle"), seated at the wheel, "GetOut" (with "JumpOut" for a dive out
/// of a moving car), "StartInCar" straight into the seat; "IsSkateBoard" and "IsCycling" for the ride props.
/// </summary>
public static class RiderAnimation
{
    /// <summary>
    /// SitState also names the single state in the controller that RiderSeats builds for seated
    /// drivers.
    /// </summary>
    public const string SitState = "CarSit", SkateState = "Skate", CyclingState = "Cycling", MotoState = "MotoSit", BikeState = "BikeRide", HeliState = "HeliSit";

    public static void AddStates(AnimatorController c)
    {
        Param(c, "GetIn", AnimatorParameterType.Trigger);
        Param(c, "GetOut", AnimatorParameterType.Trigger);
        Param(c, "StartInCar", AnimatorParameterType.Trigger);
        Param(c, "VehicleType", AnimatorParameterType.Int);
        Param(c, "ForceGet", AnimatorParameterType.Bool);
        Param(c, "JumpOut", AnimatorParameterType.Bool);
        Param(c, "CharacterLeftFromVehicle", AnimatorParameterType.Bool);
        Param(c, "IsSkateBoard", AnimatorParameterType.Bool);
        Param(c, "IsCycling", AnimatorParameterType.Bool);
        Param(c, "OnGround", AnimatorParameterType.Bool);

        var sm = c.Layers[0].StateMachine;
        var grounded = sm.FindState("Grounded") ?? sm.DefaultState;
        // With neither "Grounded" nor a default state there is nothing to return to, so the
        // controller gains the parameters above but no states.
        if (grounded == null) return;
        var airborne = sm.FindState("Airborne") ?? grounded;
        var clips = RiderClips.Shared;
        var sit = sm.AddState(SitState, clips[RiderClips.CarSit]);
        int car = (int)VehicleType.Car;

        // The door on the hero's right is the car's left side: "CharacterLeftFromVehicle".
        Door(sm, sit, clips[RiderClips.CarGetIn], "CarGetIn", car, left: true, force: false);
        // Side and force split "GetIn" four ways, so one door state matches at a time: left false
        // with force true gives CarJackInOther.
        Door(sm, sit, clips[RiderClips.CarGetInOther], "CarGetInOther", car, left: false, force: false);
        Door(sm, sit, clips[RiderClips.CarJackIn], "CarJackIn", car, left: true, force: true);
        Door(sm, sit, clips[RiderClips.CarJackInOther], "CarJackInOther", car, left: false, force: true);

        // Goes straight to the seat with no door clip, so the side and jack flags play no part.
        var start = sm.AddAnyStateTransition(sit).If("StartInCar").Equal("VehicleType", car).WithDuration(0.1f);
        start.CanTransitionToSelf = false;

        Out(sm, grounded, clips[RiderClips.CarGetOut], "CarGetOut", car, true);
        Out(sm, grounded, clips[RiderClips.CarGetOutOther], "CarGetOutOther", car, false);
        var jump = sm.AddState("CarJumpOut", clips[RiderClips.CarJumpOut]);
        // Shares the "GetOut" trigger with the normal exits, which require "JumpOut" to be false,
        // so the two cannot both match.
        var toJump = sm.AddAnyStateTransition(jump).If("GetOut").If("JumpOut").Equal("VehicleType", car).WithDuration(0.08f);
        toJump.CanTransitionToSelf = false;
        jump.AddTransition(airborne).WithExitTime(0.95f).WithDuration(0.1f);

        // Two-wheelers: astride from the get-in, back on foot at the get-out; the bicycle's pedalling follows "BikeSpeed".
        Param(c, "BikeSpeed", AnimatorParameterType.Float);
        var moto = sm.AddState(MotoState, clips[RiderClips.MotoSit]);
        Astride(sm, moto, grounded, (int)VehicleType.Motorbike);
        var ride = sm.AddState(BikeState, clips[RiderClips.BikeRide]);
        ride.SpeedParameter = "BikeSpeed";
        Astride(sm, ride, grounded, (int)VehicleType.Bicycle);
        // In a helicopter's cabin: seated as at a wheel.
        Astride(sm, sm.AddState(HeliState, clips[RiderClips.CarSit]), grounded, (int)VehicleType.Copter);

        var skate = sm.AddState(SkateState, clips[RiderClips.Skate]);
        grounded.AddTransition(skate).If("IsSkateBoard").WithDuration(0.25f);
        skate.AddTransition(grounded).IfNot("IsSkateBoard").WithDuration(0.25f);
        // Losing the ground ends the skate state even while "IsSkateBoard" is still true.
        skate.AddTransition(airborne).IfNot("OnGround").WithDuration(0.15f);
        var cycling = sm.AddState(CyclingState, clips[RiderClips.Cycling]);
        grounded.AddTransition(cycling).If("IsCycling").WithDuration(0.25f);
        cycling.AddTransition(grounded).IfNot("IsCycling").WithDuration(0.25f);
    }

    private static void Door(AnimatorStateMachine sm, AnimatorState sit, AnimationClip clip, string name, int type, bool left, bool force)
    {
        var s = sm.AddState(name, clip);
        var t = sm.AddAnyStateTransition(s).If("GetIn").Equal("VehicleType", type).WithDuration(0.12f);
        if (left) t.If("CharacterLeftFromVehicle");
        else t.IfNot("CharacterLeftFromVehicle");
        if (force) t.If("ForceGet");
        else t.IfNot("ForceGet");
        // Without this the any-state transition could restart the clip it has just begun.
        t.CanTransitionToSelf = false;
        // No condition, only exit time: the 1.3 s get-in starts blending into the seat at about
        // 1.26 s (0.97 × 1.3).
        s.AddTransition(sit).WithExitTime(0.97f).WithDuration(0.1f);
    }

    private static void Out(AnimatorStateMachine sm, AnimatorState grounded, AnimationClip clip, string name, int type, bool left)
    {
        var s = sm.AddState(name, clip);
        var t = sm.AddAnyStateTransition(s).If("GetOut").IfNot("JumpOut").Equal("VehicleType", type).WithDuration(0.1f);
        if (left) t.If("CharacterLeftFromVehicle");
        else t.IfNot("CharacterLeftFromVehicle");
        t.CanTransitionToSelf = false;
        s.AddTransition(grounded).WithExitTime(0.95f).WithDuration(0.15f);
    }

    /// <summary>
    /// Has no door clip or side check: the seat pose itself is blended in over 0.3 s. The way out
    /// starts from this seat, so it needs no "VehicleType" test.
    /// </summary>
    private static void Astride(AnimatorStateMachine sm, AnimatorState seat, AnimatorState grounded, int type)
    {
        var t = sm.AddAnyStateTransition(seat).If("GetIn").Equal("VehicleType", type).WithDuration(0.3f);
        t.CanTransitionToSelf = false;
        seat.AddTransition(grounded).If("GetOut").WithDuration(0.2f);
    }

    private static void Param(AnimatorController c, string name, AnimatorParameterType type)
    {
        // A parameter the controller already has is kept as it is, with its own type and default.
        if (c.FindParameter(name) != null) return;
        switch (type)
        {
            case AnimatorParameterType.Trigger: c.AddTrigger(name); break;
            case AnimatorParameterType.Int: c.AddInt(name); break;
            // "OnGround" starts true, so a skate state entered before anything writes the flag
            // does not drop straight to airborne; other bools start false.
            case AnimatorParameterType.Bool: c.AddBool(name, name == "OnGround"); break;
            default: c.AddFloat(name); break;
        }
    }
}
