/*
 * Rebuilds the shared Touches.Current list each frame from raw finger samples. Update gathers
 * mouse samples through CollectMouseFingers, lets simulated fingers override them by id, and
 * compares each sample with the finger's Track to choose its phase. The mouse flags and the tracks
 * carry state from one frame to the next, so Update has to run once per frame, after the devices
 * are read. Reset drops that state.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Turns "which fingers are down where" into touches with phases, deltas and tap counts. Fingers come from
/// the mouse (finger 0 and the mirrored pinch finger 1) and from <see cref="SimulatedInput"/>; a simulated
/// finger with the id of a mouse finger replaces it.
/// </summary>
internal static class TouchTracker
{
    /// <summary>
    /// Measured from the lift of the previous touch to the next press, in the unit of Update's now.
    /// </summary>
    private const float TapInterval = 0.3f;
    private const float TapRadius = 20f;

    /// <summary>
    /// Outlives the touch: after a lift the entry stays inactive in Tracks, so a later press with
    /// the same id can continue the tap count.
    /// </summary>
    private sealed class Track
    {
        public int Id;
        public bool Active;
        public Vector2 Position, Start, LastTapPosition;
        public float LastTapTime = -10f;
        public int Taps;
        public bool Seen;
        public long Sequence;
    }

    private readonly struct Raw
    {
        public Raw(int id, Vector2 position, bool down, bool canceled)
        {
            Id = id;
            Position = position;
            Down = down;
            Canceled = canceled;
        }

        public readonly int Id;
        public readonly Vector2 Position;
        public readonly bool Down, Canceled;
    }

    private static readonly List<Track> Tracks = new();
    private static readonly List<Raw> RawFingers = new();
    /// <summary>
    /// mouseEndPending is set when a click began and ended within one frame; the lift is then
    /// reported on the following frame.
    /// </summary>
    private static bool mouseFingerDown, mouseEndPending;
    private static bool pinchDown;
    private static long sequence;
    private static Vector2 pinchPivot;

    static TouchTracker() => StaticReset.Register(Reset);

    internal static void Reset()
    {
        Tracks.Clear();
        RawFingers.Clear();
        mouseFingerDown = mouseEndPending = pinchDown = false;
        pinchPivot = Vector2.Zero;
    }

    /// <summary>Builds this frame's touches (after the devices were read).</summary>
    internal static void Update(float dt, float now)
    {
        RawFingers.Clear();
        CollectMouseFingers();
        foreach (var (id, f) in SimulatedInput.State.Fingers)
        {
            // Runs backwards so that RemoveAt does not shift entries still to be checked.
            for (int i = RawFingers.Count - 1; i >= 0; i--)
                if (RawFingers[i].Id == id) RawFingers.RemoveAt(i);
            RawFingers.Add(new Raw(id, f.Position, f.Down, f.Canceled));
        }

        var touches = Touches.Current;
        touches.Clear();
        for (int i = 0; i < Tracks.Count; i++) Tracks[i].Seen = false;
        for (int i = 0; i < RawFingers.Count; i++)
        {
            var r = RawFingers[i];
            var t = Find(r.Id);
            if (r.Down)
            {
                if (t == null || !t.Active)
                {
                    t ??= Add(r.Id);
                    t.Active = true;
                    // Taken anew on each press, so a reused finger id sorts by its latest press,
                    // not its first.
                    t.Sequence = ++sequence;
                    t.Start = t.Position = r.Position;
                    // With a lift at 5.0 and a press at 5.2, the gap of 0.2 is within 0.3, so the
                    // count goes from 1 to 2 if the two start points are at most 20 apart.
                    // Otherwise it restarts at 1.
                    bool quick = now - t.LastTapTime <= TapInterval && Vector2.Distance(t.LastTapPosition, r.Position) <= TapRadius;
                    t.Taps = quick ? t.Taps + 1 : 1;
                    touches.Add(new Touch(r.Id, r.Position, Vector2.Zero, dt, t.Taps, TouchPhase.Began, t.Start));
                }
                else
                {
                    var delta = r.Position - t.Position;
                    t.Position = r.Position;
                    var phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                    touches.Add(new Touch(r.Id, r.Position, delta, dt, t.Taps, phase, t.Start));
                }
                t.Seen = true;
            }
            else if (t != null && t.Active)
            {
                End(t, r.Position, r.Canceled, dt, now);
                t.Seen = true;
            }
        }
        // A finger that vanished without an end (its source went away) ends now.
        for (int i = 0; i < Tracks.Count; i++)
        {
            var t = Tracks[i];
            if (t.Active && !t.Seen) End(t, t.Position, false, dt, now);
        }
        // Keep the order in which fingers went down.
        SortByStart(touches);
    }

    /// <summary>
    /// Closes the track and emits its last touch. A canceled touch leaves the last tap time and
    /// position alone, so it does not count as the tap a later press can follow.
    /// </summary>
    private static void End(Track t, Vector2 position, bool canceled, float dt, float now)
    {
        var delta = position - t.Position;
        t.Position = position;
        t.Active = false;
        if (!canceled)
        {
            t.LastTapTime = now;
            t.LastTapPosition = t.Start;
        }
        Touches.Current.Add(new Touch(t.Id, position, delta, dt, t.Taps, canceled ? TouchPhase.Canceled : TouchPhase.Ended, t.Start));
    }

    private static void CollectMouseFingers()
    {
        // While the mouse looks around it is not a finger.
        bool emulate = Touches.MouseEmulation && !DesktopMapping.MouseLook && DeviceInput.MousePresent;
        var pos = DeviceInput.MousePosition;
        int left = (int)MouseButton.Left;
        bool heldNow = emulate && DeviceInput.MouseHeld[left];
        // True without heldNow when the button went down and up again before this frame's read.
        bool tapped = emulate && DeviceInput.MouseDown[left];

        // A drag cut off by the window losing focus is not a tap on what lies under the pointer.
        if (DeviceInput.FocusLost && mouseFingerDown)
        {
            mouseFingerDown = mouseEndPending = false;
            RawFingers.Add(new Raw(0, pos, false, true));
            if (pinchDown)
            {
                pinchDown = false;
                RawFingers.Add(new Raw(1, 2f * pinchPivot - pos, false, true));
            }
            // Leaves before the press handling below, so no new touch starts in the frame that
            // cancels the old one.
            return;
        }

        if (mouseEndPending)
        {
            mouseEndPending = false;
            mouseFingerDown = false;
            RawFingers.Add(new Raw(0, pos, false, false));
            if (pinchDown)
            {
                pinchDown = false;
                RawFingers.Add(new Raw(1, 2f * pinchPivot - pos, false, false));
            }
            // A new press in this same frame goes on below, so finger 0 gets an up sample followed
            // by a down sample, and Update emits Ended and then Began for it.
            if (!tapped) return;
        }

        if (heldNow || tapped)
        {
            mouseFingerDown = true;
            RawFingers.Add(new Raw(0, pos, true, false));
            // A press and release inside one frame still shows as a touch: down now, up next frame.
            if (!heldNow) mouseEndPending = true;
            bool pinch = heldNow && Keyboard.IsHeld(Touches.PinchKey);
            if (pinch && !pinchDown)
            {
                pinchDown = true;
                pinchPivot = pos;
            }
            // Finger 1 mirrors the pointer about the pivot: pivot (100, 100) and pointer (130,
            // 100) give (70, 100). If the pinch key is let go while the button stays held, this
            // adds one up sample before the flag is cleared.
            if (pinchDown) RawFingers.Add(new Raw(1, 2f * pinchPivot - pos, pinch, false));
            if (!pinch) pinchDown = false;
        }
        else if (mouseFingerDown)
        {
            // Also reached when emulation stops during a drag, because heldNow is then false; the
            // touch ends normally instead of being canceled.
            mouseFingerDown = false;
            RawFingers.Add(new Raw(0, pos, false, false));
            if (pinchDown)
            {
                pinchDown = false;
                RawFingers.Add(new Raw(1, 2f * pinchPivot - pos, false, false));
            }
        }
    }

    private static Track? Find(int id)
    {
        for (int i = 0; i < Tracks.Count; i++)
            if (Tracks[i].Id == id) return Tracks[i];
        return null;
    }

    private static Track Add(int id)
    {
        var t = new Track { Id = id };
        Tracks.Add(t);
        return t;
    }

    private static void SortByStart(List<Touch> touches)
    {
        // Insertion sort by the order the fingers went down; lists are tiny.
        for (int i = 1; i < touches.Count; i++)
        {
            var x = touches[i];
            long xi = TrackIndex(x.FingerId);
            int j = i - 1;
            // The strict comparison keeps equal entries in place, so an Ended and a Began of the
            // same finger stay in that order.
            while (j >= 0 && TrackIndex(touches[j].FingerId) > xi)
            {
                touches[j + 1] = touches[j];
                j--;
            }
            touches[j + 1] = x;
        }
    }

    private static long TrackIndex(int id) => Find(id)?.Sequence ?? long.MaxValue;
}
