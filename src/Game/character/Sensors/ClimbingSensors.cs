using Engine;

/// <summary>
/// Two forward rays, from a top and a bottom point on the body: a wall is in front when both hit, the top is reached
/// when only the bottom one does. Short gaps are bridged: up to <see cref="maxNoWallTick"/> misses after a wall still
/// count as a wall (the misses are counted across gaps until used up).
/// </summary>
public class ClimbingSensors : Component
{
    public float RaycastLength = 1f;
    public bool DrawDebug;
    public Transform? TopPoint;
    public Transform? BottomPoint;
    public Transform? playerTransform;
    public int HookLayerMask = Physics.DefaultRaycastLayers;
    public int maxNoWallTick = 10;
    public float disableTime = 1f;

    [NonSerialized] public bool prevHasWall;
    [NonSerialized] public int timer;
    [NonSerialized] public bool disabled;
    [NonSerialized] public float lastCheckTime;

    public void CheckWall(out bool hasWall, out bool shouldClimbToTop)
    {
        float now = Time.GameTime;
        if (now - lastCheckTime > 0.5f) prevHasWall = false;
        if (disabled || TopPoint == null || BottomPoint == null)
        {
            hasWall = false;
            shouldClimbToTop = false;
            prevHasWall = false;
            return;
        }
        var forward = (playerTransform ?? Transform).Forward;
        bool top = Physics.Raycast(TopPoint.Position, forward, RaycastLength, HookLayerMask, QueryTriggerInteraction.Ignore);
        bool bottom = Physics.Raycast(BottomPoint.Position, forward, RaycastLength, HookLayerMask, QueryTriggerInteraction.Ignore);
        shouldClimbToTop = bottom && !top;
        hasWall = bottom && top;
        if (!hasWall && prevHasWall)
        {
            if (timer < maxNoWallTick)
            {
                timer++;
                hasWall = true;
            }
            else timer = 0;
        }
        prevHasWall = hasWall;
        lastCheckTime = now;
    }

    /// <summary>Blind for <see cref="disableTime"/> seconds, so the jump off a wall does not catch it again.</summary>
    public void DisableSensorsForJumpOffTheWall()
    {
        disabled = true;
        Invoke(nameof(EnableSensors), disableTime);
    }

    public void EnableSensors() => disabled = false;
}
