using System.Numerics;
using Engine;

namespace Game.GlobalComponent;

/// <summary>
/// Icons on the HUD over world targets: the static mark over the current quest target (with its distance in metres)
/// and typed dynamic marks over what quests pick (people to hit, cars to take). A mark follows its target on screen,
/// is pushed to the border of the view band towards a target off screen or behind the camera, and hides when the
/// player is nearer than its hide distance, when its target is gone or switched off, and while a dialog window is
/// shown. Created by the play scene's HUD builder; main thread; per frame it allocates nothing.
/// </summary>
public class UIMarkManager : Component
{
    /// <summary>The mark's length, in viewport units, that a target behind the camera is pushed out to before the border is found.</summary>
    public const float BehindPush = 20f;

    [NonSerialized] public readonly List<MarkContainer?> m_DinamicMarks = new();

    /// <summary>The camera the marks are placed for; the main camera when empty.</summary>
    public Camera? m_Camera;

    /// <summary>The quest target's mark (its icon is a <see cref="UIMarkView"/> with a distance label).</summary>
    public MarkContainer m_StaticMark = new();

    /// <summary>The band of the viewport the marks stay inside.</summary>
    public Rect m_RectView = new(0.1f, 0.1f, 0.8f, 0.8f);

    /// <summary>While this object is shown (the dialog panel) every mark hides.</summary>
    public SceneObject? m_DialogWindow;

    [NonSerialized] public Vector3 viewportPos;
    public Vector3 CenterViewPort = new(0.5f, 0.5f, 0f);

    public MarkListBase m_MarksData = new();

    /// <summary>Where dynamic icons go.</summary>
    public Transform? m_MarkParent;

    /// <summary>The dynamic icon template (a <see cref="UIMarkViewBase"/>).</summary>
    public SceneObject? m_UIMarkSimplePrefab;

    private bool hasNull;

    public static UIMarkManager? Instance => Singleton<UIMarkManager>.Current;

    public static bool InstanceExist => Singleton<UIMarkManager>.Current != null;

    /// <summary>No dialog window, or it is switched off.</summary>
    public bool IsCanViewMark => m_DialogWindow == null || !m_DialogWindow.ActiveInHierarchy;

    public Transform? TargetStaticMark
    {
        get => m_StaticMark.Target;
        set => m_StaticMark.Target = value;
    }

    /// <summary>Live dynamic marks (for tests and probes).</summary>
    public int DinamicMarkCount
    {
        get
        {
            int n = 0;
            foreach (var m in m_DinamicMarks)
                if (m != null) n++;
            return n;
        }
    }

    protected override void OnCreate() => Singleton<UIMarkManager>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed() => Singleton<UIMarkManager>.Leave(this);

    /// <summary>Switches the static mark's icon object on or off.</summary>
    public void ActivateStaticMark(bool active)
    {
        var o = m_StaticMark.mark?.SceneObject;
        if (o != null && o.ActiveSelf != active) o.SetActive(active);
    }

    /// <summary>A new dynamic mark of the named style over the target (which may be set later); a name no style has gives a mark of the default look.</summary>
    public MarkContainer AddDinamicMark(Transform? target, string typeMark)
    {
        UIMarkViewBase? view = null;
        if (m_UIMarkSimplePrefab != null)
        {
            var icon = SceneObject.Instantiate(m_UIMarkSimplePrefab, m_MarkParent, false);
            view = icon.GetComponent<UIMarkViewBase>();
        }
        var container = new MarkContainer { mark = view, Target = target };
        var style = m_MarksData.GetMarkByType(typeMark);
        if (style != null) container.SetupMark(style);
        else Log.Warning("UIMarkManager: no mark style '" + typeMark + "'; the mark keeps the default look");
        if (view != null) view.Hide(true);
        m_DinamicMarks.Add(container);
        return container;
    }

    /// <summary>Frees a dynamic mark (its icon goes); its place in the list empties until the end of the frame's update.</summary>
    public void RemoveDinamicMarks(MarkContainer container)
    {
        int i = m_DinamicMarks.IndexOf(container);
        if (i < 0) return;
        container.FreeResources();
        m_DinamicMarks[i] = null;
        hasNull = true;
    }

    public void HideMark(MarkContainer m, bool hide) => m.mark?.Hide(hide);

    /// <summary>Metres from the player (the middle of the view without one) to the mark's target; 0 without a target.</summary>
    public float GetDistance(MarkContainer m)
    {
        var target = m.Target;
        if (target == null) return 0f;
        var interactions = Tessaro.Character.PlayerInteractionsManager.Instance;
        Vector3 from;
        if (interactions != null) from = interactions.GetPlayerPosition();
        else
        {
            var cam = ViewCamera;
            if (cam == null) return 0f;
            from = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 0.5f));
        }
        return Vector3.Distance(from, target.Position);
    }

    public void UpdateMarkDistanceLabel(MarkContainer m, float distance)
    {
        if (m.mark is UIMarkView view) view.UpdateDistanceLabel(distance);
    }

    private Camera? ViewCamera => m_Camera != null && !m_Camera.IsDestroyed ? m_Camera : Camera.Main;

    /// <summary>Puts the icon over its target, or on the band's border towards it when the target is outside the band or behind the camera.</summary>
    public void UpdateMarkPosition(MarkContainer m)
    {
        var target = m.Target;
        var cam = ViewCamera;
        if (target == null || cam == null || m.mark == null) return;
        viewportPos = cam.WorldToViewportPoint(target.Position + m.offset);
        var band = m_RectView;
        bool inside = viewportPos.X >= band.X && viewportPos.X <= band.X + band.Width && viewportPos.Y >= band.Y && viewportPos.Y <= band.Y + band.Height;
        Vector2 at;
        if (inside && viewportPos.Z >= 0f) at = new Vector2(viewportPos.X, viewportPos.Y);
        else
        {
            if (viewportPos.Z < 0f)
            {
                // Behind the camera the projection comes out mirrored: mirror it back through the centre and push it far out.
                var p = cam.WorldToViewportPoint(target.Position);
                var away = CenterViewPort - p;
                away.Z = 0f;
                float len = away.Length();
                viewportPos = CenterViewPort + (len > 1e-6f ? away / len : Vector3.UnitY) * BehindPush;
            }
            at = BorderPoint(new Vector2(CenterViewPort.X, CenterViewPort.Y), new Vector2(viewportPos.X, viewportPos.Y), band);
        }
        var screen = cam.ViewportToScreenPoint(new Vector3(at, 0f));
        m.mark.Transform.Position = new Vector3(screen.X, screen.Y, 0f);
    }

    /// <summary>Where the line from <paramref name="from"/> (inside the band) towards <paramref name="to"/> leaves the band.</summary>
    public static Vector2 BorderPoint(Vector2 from, Vector2 to, Rect band)
    {
        var d = to - from;
        float t = 1f;
        if (d.X > 1e-6f) t = MathF.Min(t, (band.X + band.Width - from.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (band.X - from.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (band.Y + band.Height - from.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (band.Y - from.Y) / d.Y);
        return from + d * MathF.Max(0f, t);
    }

    protected override void OnFrame()
    {
        bool canView = IsCanViewMark;
        var s = m_StaticMark;
        if (s.mark != null && s.mark.SceneObject.ActiveSelf)
        {
            float d = GetDistance(s);
            if (canView && s.Target != null && (d >= s.MinDistanceView || s.MinDistanceView <= 0f))
            {
                HideMark(s, false);
                UpdateMarkPosition(s);
                UpdateMarkDistanceLabel(s, d);
            }
            else HideMark(s, true);
        }
        for (int i = 0; i < m_DinamicMarks.Count; i++)
        {
            var m = m_DinamicMarks[i];
            if (m == null) continue;
            var t = m.Target;
            bool show = canView && t != null && !t.SceneObject.IsDestroyed && t.SceneObject.ActiveInHierarchy;
            if (show)
            {
                float d = GetDistance(m);
                show = d >= m.MinDistanceView || m.MinDistanceView <= 0f;
            }
            HideMark(m, !show);
            if (show) UpdateMarkPosition(m);
        }
        RemoveNullMarks();
    }

    public void RemoveNullMarks()
    {
        if (!hasNull) return;
        hasNull = false;
        for (int i = m_DinamicMarks.Count - 1; i >= 0; i--)
            if (m_DinamicMarks[i] == null) m_DinamicMarks.RemoveAt(i);
    }
}

/// <summary>One icon bound to one target.</summary>
[Serializable]
public class MarkContainer
{
    public UIMarkViewBase? mark;

    private Transform? target;

    /// <summary>Nearer than this (metres) the mark hides; 0 or less: always shown.</summary>
    public float MinDistanceView = 3f;

    public Vector3 offset;

    public Transform? Target
    {
        get => target != null && target.SceneObject.IsDestroyed ? null : target;
        set => target = value;
    }

    /// <summary>Applies a style: the icon's sprite, colour and scale, the hide distance and the offset over the target.</summary>
    public void SetupMark(MarkDetails style)
    {
        if (mark != null)
        {
            mark.SetIconSprite(style.icon);
            mark.IconColor = style.color;
            mark.Transform.LocalScale = style.scale;
        }
        MinDistanceView = style.hideDistance;
        offset = new Vector3(style.offset.X, style.offset.Y, 0f);
    }

    /// <summary>Forgets the target and destroys the icon.</summary>
    public void FreeResources()
    {
        target = null;
        if (mark != null && !mark.IsDestroyed) SceneObject.Destroy(mark.SceneObject);
        mark = null;
    }
}

/// <summary>A mark style: how marks of one type name look.</summary>
[Serializable]
public class MarkDetails
{
    public string markType = "";
    public Sprite? icon;
    public Color color = Color.White;
    public Vector3 scale = Vector3.One;

    /// <summary>Metres above (y) and beside (x) the target the icon points at.</summary>
    public Vector2 offset;

    public float hideDistance;
}

/// <summary>The mark styles by type name.</summary>
[Serializable]
public class MarkListBase
{
    public List<MarkDetails> m_Details = new();

    public int Count => m_Details.Count;

    public MarkDetails this[int i] => m_Details[i];

    /// <summary>The index of the first style of the name, or -1.</summary>
    public int GetIndexByType(string type)
    {
        for (int i = 0; i < m_Details.Count; i++)
            if (m_Details[i].markType == type) return i;
        return -1;
    }

    public MarkDetails? GetMarkByType(string type)
    {
        int i = GetIndexByType(type);
        return i >= 0 ? m_Details[i] : null;
    }
}
