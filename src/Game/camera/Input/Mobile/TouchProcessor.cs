/*
 * Turns the platform's touches into a fixed set of slots that keep their own status, start point
 * and movement from one scan to the next. ScanInput has to run before the controls in a frame,
 * because they read the slots it has just filled. A slot normally goes from Start to Stationary or
 * Moving, then to End for one scan, then to Invalid. Reset cuts that path short by making the
 * slots Invalid at once.
 */
using System.Numerics;
using Engine;

namespace Tessaro.Character.Input.Mobile;

public enum TouchStatus { Invalid = 0, Start = 1, Stationary = 2, Moving = 3, End = 4 }

/// <summary>One tracked finger of the kit, kept across frames with its own status.</summary>
public sealed class SimTouch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 StartPosition;
    public TouchStatus Status;
    public int TapCount;
    public float DeltaTime;
    public Vector2 DeltaPosition;
    public float PressTime;

    /// <summary>Pixels a finger must move in a frame to count as moving.</summary>
    public float MoveThreshold = 0.5f;

    /// <summary>
    /// The point DeltaPosition is measured from. It advances on Began and on a movement above
    /// MoveThreshold, so slow drift adds up: at 0.5, two steps of 0.3 pixels give 0.3 (Stationary),
    /// then 0.6 (Moving).
    /// </summary>
    internal Vector2 lastPosition;

    public SimTouch(int fingerId) => FingerId = fingerId;
}

/// <summary>The kit's touch tracker: one <see cref="SimTouch"/> per finger id, updated from the platform's touches each frame.</summary>
public sealed class TouchProcessor
{
    public readonly SimTouch[] touches;

    public TouchProcessor(int fingers)
    {
        // A negative count gives no slots. Slot i follows finger id i, so a tracker of 2 ignores
        // ids from 2 up.
        touches = new SimTouch[Math.Max(0, fingers)];
        for (int i = 0; i < touches.Length; i++) touches[i] = new SimTouch(i);
    }

    public int Count => touches.Length;

    public SimTouch GetTouch(int index) => touches[index];

    public void ScanInput()
    {
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < touches.Length; i++)
        {
            var t = touches[i];
            // A finger the platform no longer lists gets End on this scan and Invalid on the next,
            // so readers see a release even if no Ended phase came.
            if (Touches.TryGetById(t.FingerId, out var touch))
            {
                t.DeltaPosition = touch.Position - t.lastPosition;
                t.DeltaTime = touch.DeltaTime;
                t.TapCount = touch.TapCount;
                t.Position = touch.Position;
                switch (touch.Phase)
                {
                    case TouchPhase.Moved:
                    case TouchPhase.Stationary:
                        t.Status = TouchStatus.Stationary;
                        if (t.DeltaPosition.Length() > t.MoveThreshold)
                        {
                            t.Status = TouchStatus.Moving;
                            t.lastPosition = t.Position;
                        }
                        t.PressTime += dt;
                        break;
                    case TouchPhase.Ended:
                        t.Status = TouchStatus.End;
                        break;
                    case TouchPhase.Began:
                        t.StartPosition = touch.Position;
                        t.DeltaPosition = Vector2.Zero;
                        t.lastPosition = t.Position;
                        t.PressTime = 0f;
                        t.Status = TouchStatus.Start;
                        break;
                    default:
                        // Any other phase drops the finger at once, without an End scan.
                        t.Status = TouchStatus.Invalid;
                        break;
                }
            }
            else if (t.Status == TouchStatus.End) t.Status = TouchStatus.Invalid;
            else if (t.Status != TouchStatus.Invalid) t.Status = TouchStatus.End;
        }
    }

    /// <summary>
    /// A slot in its End scan still counts, so the result can exceed the number of fingers down.
    /// </summary>
    public int GetActiveTouchCount()
    {
        int n = 0;
        for (int i = 0; i < touches.Length; i++)
            if (touches[i].Status != TouchStatus.Invalid) n++;
        return n;
    }

    /// <summary>Drops every finger (the window lost focus).</summary>
    public void Reset()
    {
        for (int i = 0; i < touches.Length; i++) touches[i].Status = TouchStatus.Invalid;
    }
}
