using System.Numerics;
using Engine;

namespace Game.GlobalComponent;

/// <summary>
/// A widget's claim on one virtual axis name. The layer lets one writer per name be registered; which of the
/// widgets that are switched on and want a name gets it is decided here, by the shown control scheme: a widget
/// on the shown panel wins over one elsewhere, and between two on the same side the one earlier in the hierarchy
/// wins. Wake order plays no part.
/// </summary>
public sealed class OwnedAxis
{
    public OwnedAxis(Component owner, string name, bool matchWithDevice = true)
    {
        Owner = owner;
        Axis = new VirtualAxis(name, matchWithDevice);
    }

    public Component Owner { get; }
    public VirtualAxis Axis { get; }
    public string Name => Axis.Name;
    internal bool Claimed;

    /// <summary>Whether this widget's writes are what reads of the name return.</summary>
    public bool IsOwner => Axis.IsRegistered;

    public float Value => Axis.Value;

    public void Update(float value) => Axis.Update(value);

    public void Claim() => AxisOwners.Claim(this);

    /// <summary>The widget's axis for a name, made again when the widget's name setting changed since.</summary>
    public static OwnedAxis For(ref OwnedAxis? slot, Component owner, string name, bool matchWithDevice = true)
    {
        if (slot == null || slot.Name != name)
        {
            slot?.Release();
            slot = new OwnedAxis(owner, name, matchWithDevice);
        }
        return slot;
    }

    public void Release() => AxisOwners.Release(this);
}

/// <summary>The claims of switched-on widgets by axis name, and the rule that picks each name's writer.</summary>
public static class AxisOwners
{
    private static readonly Dictionary<string, List<OwnedAxis>> Claims = new(StringComparer.Ordinal);
    private static readonly List<Transform> PathA = new(), PathB = new();

    static AxisOwners() => StaticReset.Register(static () =>
    {
        Claims.Clear();
        PathA.Clear();
        PathB.Clear();
    });

    public static void Claim(OwnedAxis axis)
    {
        if (axis.Claimed) return;
        axis.Claimed = true;
        if (!Claims.TryGetValue(axis.Name, out var list)) Claims[axis.Name] = list = new List<OwnedAxis>(2);
        list.Add(axis);
        Resolve(axis.Name, list);
    }

    public static void Release(OwnedAxis axis)
    {
        if (!axis.Claimed) return;
        axis.Claimed = false;
        axis.Axis.Remove();
        if (Claims.TryGetValue(axis.Name, out var list))
        {
            list.Remove(axis);
            Resolve(axis.Name, list);
        }
    }

    /// <summary>Picks every name's writer again (the shown scheme changed).</summary>
    public static void ResolveAll()
    {
        foreach (var (name, list) in Claims) Resolve(name, list);
    }

    /// <summary>The widget that writes the name now, or null.</summary>
    public static Component? OwnerOf(string name)
    {
        var axis = VirtualInput.FindAxis(name);
        if (axis == null || !Claims.TryGetValue(name, out var list)) return null;
        foreach (var c in list)
            if (c.Axis == axis) return c.Owner;
        return null;
    }

    private static void Resolve(string name, List<OwnedAxis> list)
    {
        OwnedAxis? best = null;
        var panels = ControlsPanelManager.Instance;
        foreach (var c in list)
            if (best == null || Before(c, best, panels)) best = c;
        if (best == null || best.Axis.IsRegistered) return;
        var current = VirtualInput.FindAxis(name);
        // A writer that is no widget (code registered it) keeps its name.
        if (current != null && !Contains(list, current))
        {
            Log.Warning($"Controls: axis '{name}' is written by something else; '{best.Owner.Name}' does not get it");
            return;
        }
        if (current != null) VirtualInput.UnregisterAxis(current);
        VirtualInput.RegisterAxis(best.Axis);
    }

    private static bool Contains(List<OwnedAxis> list, VirtualAxis axis)
    {
        foreach (var c in list)
            if (c.Axis == axis) return true;
        return false;
    }

    private static bool Before(OwnedAxis a, OwnedAxis b, ControlsPanelManager? panels)
    {
        bool aShown = panels != null && panels.IsInActivePanel(a.Owner.Transform);
        bool bShown = panels != null && panels.IsInActivePanel(b.Owner.Transform);
        if (aShown != bShown) return aShown;
        return HierarchyOrder(a.Owner.Transform, b.Owner.Transform) < 0;
    }

    // Depth-first order of two transforms in their hierarchy (different roots: by the roots' names).
    private static int HierarchyOrder(Transform a, Transform b)
    {
        if (a == b) return 0;
        Path(a, PathA);
        Path(b, PathB);
        int order = ComparePaths();
        // The scratch lists hold no transforms between calls.
        PathA.Clear();
        PathB.Clear();
        return order;
    }

    private static int ComparePaths()
    {
        if (PathA[0] != PathB[0]) return string.CompareOrdinal(PathA[0].Name, PathB[0].Name);
        int n = Math.Min(PathA.Count, PathB.Count);
        for (int i = 1; i < n; i++)
            if (PathA[i] != PathB[i]) return PathA[i].GetSiblingIndex().CompareTo(PathB[i].GetSiblingIndex());
        return PathA.Count.CompareTo(PathB.Count);
    }

    private static void Path(Transform t, List<Transform> path)
    {
        path.Clear();
        for (var x = t; x != null; x = x.Parent) path.Add(x);
        path.Reverse();
    }
}

/// <summary>A widget's horizontal and vertical axes, by its axis option: claimed together, released together, written together.</summary>
public sealed class AxisPair
{
    private OwnedAxis? horizontal, vertical;

    public bool UseX { get; private set; }
    public bool UseY { get; private set; }

    public void Claim(Component owner, AxisOption axes, string horizontalName, string verticalName, bool matchWithDevice = true)
    {
        UseX = axes is AxisOption.Both or AxisOption.OnlyHorizontal;
        UseY = axes is AxisOption.Both or AxisOption.OnlyVertical;
        if (UseX) OwnedAxis.For(ref horizontal, owner, horizontalName, matchWithDevice).Claim();
        if (UseY) OwnedAxis.For(ref vertical, owner, verticalName, matchWithDevice).Claim();
    }

    public void Release()
    {
        horizontal?.Release();
        vertical?.Release();
    }

    /// <summary>Writes the used axes (x horizontal, y vertical).</summary>
    public void Write(Vector2 value)
    {
        if (UseX) horizontal?.Update(value.X);
        if (UseY) vertical?.Update(value.Y);
    }
}

/// <summary>Where a stick's thumb and base rest (their anchored places when first seen), and putting them back.</summary>
public sealed class StickRest
{
    private Vector2 thumbStart, baseStart;
    private bool cached;

    public void Cache(RectTransform? thumb, RectTransform? stickBase)
    {
        if (cached) return;
        cached = true;
        if (thumb != null) thumbStart = thumb.AnchoredPosition;
        if (stickBase != null) baseStart = stickBase.AnchoredPosition;
    }

    /// <summary>
    /// Puts the thumb under the pointer (per used axis; the base's coordinate on an unused one) and gives its
    /// offset from the base in local units, with that offset cut to the range (length at most
    /// <paramref name="range"/>) in <paramref name="within"/>.
    /// </summary>
    public static Vector2 PlaceThumb(RectTransform thumb, RectTransform stickBase, Vector2 pointer, AxisPair axes, float range, out Vector2 within)
    {
        var b = stickBase.Position;
        thumb.Position = new Vector3(axes.UseX ? pointer.X : b.X, axes.UseY ? pointer.Y : b.Y, 0f);
        var tl = thumb.LocalPosition;
        var bl = stickBase.LocalPosition;
        var d = new Vector2(tl.X - bl.X, tl.Y - bl.Y);
        float len = d.Length();
        within = len > range && len > 0f ? d * (range / len) : d;
        return d;
    }

    public void Reset(RectTransform? thumb, RectTransform? stickBase)
    {
        if (thumb != null) thumb.AnchoredPosition = thumbStart;
        if (stickBase != null) stickBase.AnchoredPosition = baseStart;
    }
}
