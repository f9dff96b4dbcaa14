using System.Numerics;
using Engine;

/// <summary>
/// Whether the developer's drawings (<see cref="GizmoObject"/>, <see cref="ColliderValueGizmo"/>,
/// <see cref="DrawAllBoxColliders"/>) show. There is no editor selection in the game: a debug build's GIZMOS
/// button shows them all at once. See-through, so what they mark still shows.
/// </summary>
public static class GizmoView
{
    public const float Alpha = 0.4f;

    static GizmoView() => StaticReset.Register(static () => Visible = false);

    public static bool Visible { get; set; }

    public static void Toggle() => Visible = !Visible;
}

/// <summary>The shared part of the drawings: made on first show under one root, moved each frame while shown, removed with the component.</summary>
public abstract class GizmoBase : Component
{
    private readonly List<SceneObject> shapes = new();
    private bool shown, made;

    protected int ShapeCount => shapes.Count;

    /// <summary>The drawings' colour; the alpha is lowered to <see cref="GizmoView.Alpha"/>.</summary>
    protected abstract Color ShapeColor { get; }

    /// <summary>Makes the drawings once, through <see cref="AddShape"/>.</summary>
    protected abstract void Make();

    /// <summary>Places drawing <paramref name="index"/> this frame.</summary>
    protected abstract void Place(Transform shape, int index);

    protected SceneObject AddShape(Mesh mesh)
    {
        var c = ShapeColor;
        var o = new SceneObject(SceneObject.Name + "Gizmo");
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = Material.CreateUnlit(new Color(c.R, c.G, c.B, MathF.Min(c.A, GizmoView.Alpha)));
        shapes.Add(o);
        return o;
    }

    protected override void OnLateFrame()
    {
        bool want = GizmoView.Visible;
        if (want && !made)
        {
            made = true;
            Make();
        }
        if (want != shown)
        {
            shown = want;
            for (int i = 0; i < shapes.Count; i++) shapes[i].SetActive(want);
        }
        if (!shown) return;
        for (int i = 0; i < shapes.Count; i++) Place(shapes[i].Transform, i);
    }

    protected override void OnDisable()
    {
        shown = false;
        for (int i = 0; i < shapes.Count; i++)
            if (!shapes[i].IsDestroyed) shapes[i].SetActive(false);
    }

    protected override void OnDestroyed()
    {
        for (int i = 0; i < shapes.Count; i++) SceneObject.Destroy(shapes[i]);
        shapes.Clear();
    }

    /// <summary>A box collider's box in its own frame.</summary>
    protected static void PlaceOnBox(Transform shape, BoxCollider box)
    {
        var t = box.Transform;
        shape.SetPositionAndRotation(t.TransformPoint(box.Center), t.Rotation);
        shape.LocalScale = box.Size * t.LossyScale;
    }
}

/// <summary>A solid box of the object's local scale (type 0) or a sphere as wide as that scale is long (type 1), at its position.</summary>
public class GizmoObject : GizmoBase
{
    public enum ObjectType
    {
        Box = 0,
        Sphere = 1,
    }

    public ObjectType m_ObjectType;
    public Color m_Color = new(0f, 0f, 1f, 1f);

    protected override Color ShapeColor => m_Color;

    protected override void Make() => AddShape(Primitives.GetMesh(m_ObjectType == ObjectType.Sphere ? PrimitiveType.Sphere : PrimitiveType.Cube));

    protected override void Place(Transform shape, int index)
    {
        var scale = Transform.LocalScale;
        shape.SetPositionAndRotation(Transform.Position, Quaternion.Identity);
        // The sphere mesh is one unit across: twice the radius.
        shape.LocalScale = m_ObjectType == ObjectType.Sphere ? new Vector3(2f * scale.Length()) : scale;
    }
}

/// <summary>Draws <see cref="mesh"/> where the collider's bounds are centred, turned as the collider, as big as a box collider's box.</summary>
public class ColliderValueGizmo : GizmoBase
{
    public Mesh? mesh;
    public Collider? collider;
    public Color Color = Color.White;

    protected override Color ShapeColor => Color;

    protected override void Make()
    {
        if (collider == null) return;
        AddShape(mesh ?? Primitives.GetMesh(PrimitiveType.Cube));
    }

    protected override void Place(Transform shape, int index)
    {
        if (collider == null) return;
        if (collider is BoxCollider box)
        {
            PlaceOnBox(shape, box);
            return;
        }
        shape.SetPositionAndRotation(collider.Bounds.Center, collider.Transform.Rotation);
        shape.LocalScale = Vector3.One;
    }
}

/// <summary>When <see cref="m_Draw"/>, a solid box for every box collider under its object, each in its collider's frame.</summary>
public class DrawAllBoxColliders : GizmoBase
{
    public Color m_Color = Color.White;
    public bool m_Draw = true;

    private BoxCollider[] boxes = Array.Empty<BoxCollider>();

    protected override Color ShapeColor => m_Color;

    protected override void Make()
    {
        if (!m_Draw) return;
        boxes = SceneObject.GetComponentsInChildren<BoxCollider>(true);
        var cube = Primitives.GetMesh(PrimitiveType.Cube);
        for (int i = 0; i < boxes.Length; i++) AddShape(cube);
    }

    protected override void Place(Transform shape, int index)
    {
        if (index < boxes.Length && boxes[index] != null) PlaceOnBox(shape, boxes[index]);
    }
}
