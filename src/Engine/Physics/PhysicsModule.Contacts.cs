using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>Two colliders touching, through one or more Jitter2 arbiters (several for a triangle mesh).</summary>
internal sealed class ContactPair
{
    public Collider A = null!, B = null!;
    public readonly List<Arbiter> Arbiters = new(1);
    public long Key;
    public bool Fresh;
    public bool Ended;
    public int Index;
    /// <summary>On the list of pairs that began or ended in this step.</summary>
    public bool Listed;
    /// <summary>The last contact collection that reported this pair.</summary>
    public int Reported;

    public Collider OtherThan(Collider c) => ReferenceEquals(c, A) ? B : A;
}

/// <summary>A collider inside a trigger, stamped with the last step it was found there.</summary>
internal struct TriggerOccupant
{
    public Collider Other;
    public int Stamp;
}

internal struct PendingEvent
{
    public PhysicsEventKind Kind;
    public Collider Self, Other;
    public int First, Count;
    public Vector3 RelativeVelocity, Impulse;
}

internal struct ProxySink : ISink<IDynamicTreeProxy>
{
    public List<IDynamicTreeProxy> List;

    public void Add(in IDynamicTreeProxy item) => List.Add(item);
}

public sealed partial class PhysicsModule
{
    private static readonly string[] EventNames =
    {
        "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit", "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit",
    };

    private readonly Dictionary<(ulong, ulong), ContactPair> arbiterPairs = new(PairsBeforePlay);
    private readonly Dictionary<long, ContactPair> colliderPairs = new(PairsBeforePlay);
    private readonly List<ContactPair> pairList = new(PairsBeforePlay);
    private readonly Stack<ContactPair> pairPool = new(PairsBeforePlay);
    private readonly Stack<List<ContactPair>> pairListPool = new(PairListsBeforePlay);
    private readonly List<ContactPair> changedPairs = new(PairsBeforePlay);
    private int contactStamp;
    // A stay for each side of a pair, with a few points each.
    private readonly List<PendingEvent> events = new(2 * PairsBeforePlay);
    private readonly List<ContactPoint> eventPoints = new(4 * PairsBeforePlay);
    private readonly Collision collision = new();
    private readonly List<IDynamicTreeProxy> triggerCandidates = new();
    private readonly List<RigidBodyShape> triggerShapes = new();
    private bool delivering;
    private int triggerStamp;

    private void ResetContacts()
    {
        arbiterPairs.Clear();
        colliderPairs.Clear();
        pairList.Clear();
        changedPairs.Clear();
        events.Clear();
        eventPoints.Clear();
        delivering = false;
        FillPairPools();
    }

    private static JBody? JitterBodyOf(Collider c) => c.ownBody ?? c.body?.jbody;

    // ---- room made before play ----

    // A fight with the traffic has some hundred pairs touching at its busiest (a pedestrian's ragdoll under a car
    // among the twenty fighters): the pools and maps start with room for more, so a new high in play makes nothing.
    private const int PairsBeforePlay = 256;
    private const int PairListsBeforePlay = 256;
    // Most colliders touch a few others at once, a lying ragdoll's part more than 8 (its own parts, the ground, feet);
    // the ground under the crowd touches many (its list grows once). A grown list goes back to the pool, so with room
    // for too few, the lists kept growing all through a fight.
    private const int PairListRoom = 16;

    private void FillPairPools()
    {
        while (pairPool.Count < PairsBeforePlay) pairPool.Push(new ContactPair());
        while (pairListPool.Count < PairListsBeforePlay) pairListPool.Push(new List<ContactPair>(PairListRoom));
    }

    // Jitter2 makes a body's set of contacts (and a moving body's list of bodies it touches or is jointed to) on the
    // body's first contact, a new arbiter when more pairs touch than ever before, and a new island (a set of bodies
    // touching each other) when more such groups stand apart than ever before. The city is thousands of static boxes,
    // and the cars touch a street or a lot for the first time all through play (a busy street a few at once); a
    // ragdoll's part lies among its own joints, the ground and the fighters' feet; the fighters come together and
    // part, a ragdoll's eleven parts one island with whoever lies on it. So the room is made with each body, and the
    // world's arbiters and islands before its first step. Jitter2 offers no way to size these, so its own fields are
    // reached; should a later version rename them, bodies are made as before (with a log line) and nothing else
    // changes.
    private const int ShapesRoom = 8;
    private const int StaticContactsRoom = 7, DynamicContactsRoom = 17, ConnectionsRoom = 16, IslandRoom = 17;
    private const int ArbitersBeforePlay = 256, IslandsBeforePlay = 256;
    private static bool contactRoomUnavailable;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JBody> ConnectionsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPoolOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPoolOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    private static extern ref List<RigidBodyShape> ShapesOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island, bool)> SleepingIslandsOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JBody> BodiesOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalIsland")]
    private static extern ref Island IslandOf(JBody body);

    // A body made takes an island from the world's pool, a new one (without room) once the pool ran dry: the city's
    // static bodies empty it while the scene loads. The pool is filled again before the next step.
    private bool islandsTaken;

    private void MakeContactRoom(JBody jb, bool dynamic)
    {
        islandsTaken = true;
        if (contactRoomUnavailable) return;
        try
        {
            ContactsOf(jb).EnsureCapacity(dynamic ? DynamicContactsRoom : StaticContactsRoom);
            if (!dynamic) return;
            // A switched-off ragdoll's parts each stand on an island of their own; switched on they merge into the
            // largest, which grew (3, 7, 17 bodies: 584 B) at every knock-down whose parts had islands without room.
            BodiesOf(IslandOf(jb)).EnsureCapacity(IslandRoom);
            var connections = ConnectionsOf(jb);
            if (connections.Capacity < ConnectionsRoom) connections.Capacity = ConnectionsRoom;
            // A moving body's shapes: a car takes its seated driver's and its status' colliders besides its own.
            var shapes = ShapesOf(jb);
            if (shapes.Capacity < ShapesRoom) shapes.Capacity = ShapesRoom;
        }
        catch (MemberAccessException e)
        {
            NoContactRoom(e);
        }
    }

    private static void FillWorldPools(World world)
    {
        if (contactRoomUnavailable) return;
        try
        {
            var arbiters = ArbiterPoolOf(world);
            while (arbiters.Count < ArbitersBeforePlay) arbiters.Push(new Arbiter());
            FillIslandPool(world);
            SleepingIslandsOf(world).EnsureCapacity(IslandsBeforePlay);
            FillWorldInternals(world);
        }
        catch (MemberAccessException e)
        {
            NoContactRoom(e);
        }
    }

    private static void FillIslandPool(World world)
    {
        var islands = IslandPoolOf(world);
        while (islands.Count < IslandsBeforePlay)
        {
            var island = new Island();
            BodiesOf(island).EnsureCapacity(IslandRoom);
            islands.Push(island);
        }
    }

    /// <summary>
    /// Before a step, after bodies were made: a pool run low (a scene loaded) is filled again, so the islands that
    /// bodies coming apart take in play come from it with room (a new island each time once it ran dry). A few
    /// bodies made in play do not refill it.
    /// </summary>
    private void RefillIslandsTaken()
    {
        if (!islandsTaken) return;
        islandsTaken = false;
        if (contactRoomUnavailable) return;
        try
        {
            if (IslandPoolOf(World).Count < IslandsBeforePlay / 4) FillIslandPool(World);
        }
        catch (MemberAccessException e)
        {
            NoContactRoom(e);
        }
    }

    // The world keeps its arbiters in a sharded dictionary, each shard grown on its own as pairs come in: a body's id
    // (counted across every world the process made) picks the shard, so which shard outgrows its room, and in which
    // step, differs from run to run. Its per-step bags (new, broken and moved pairs) start at four. These are internal
    // types, so they are reached by reflection once per world.
    private const int ArbiterShardRoom = 64, StepBagRoom = 512;

    private static void FillWorldInternals(World world)
    {
        const BindingFlags Own = BindingFlags.Instance | BindingFlags.NonPublic;
        var arbiters = typeof(World).GetField("arbiters", Own)?.GetValue(world);
        if (arbiters?.GetType().GetField("dictionaries", Own)?.GetValue(arbiters) is not Dictionary<ArbiterKey, Arbiter>[] shards)
            throw new MissingFieldException("World.arbiters.dictionaries");
        foreach (var shard in shards) shard.EnsureCapacity(ArbiterShardRoom);
        GrowBag(typeof(World).GetField("deferredArbiters", Own)?.GetValue(world), "World.deferredArbiters");
        GrowBag(typeof(World).GetField("brokenArbiters", Own)?.GetValue(world), "World.brokenArbiters");
        GrowBag(typeof(DynamicTree).GetField("movedProxies", Own)?.GetValue(world.DynamicTree), "DynamicTree.movedProxies");
    }

    private static void GrowBag(object? bag, string name)
    {
        var field = bag?.GetType().GetField("array", BindingFlags.Instance | BindingFlags.NonPublic);
        if (field?.GetValue(bag) is not Array items || field.FieldType.GetElementType() is not { } element)
            throw new MissingFieldException(name);
        if (items.Length >= StepBagRoom) return;
        var room = Array.CreateInstance(element, StepBagRoom);
        Array.Copy(items, room, items.Length);
        field.SetValue(bag, room);
    }

    private static void NoContactRoom(MemberAccessException e)
    {
        contactRoomUnavailable = true;
        Log.Warning($"Physics: no room made for contacts before play ({e.Message}); first contacts allocate");
    }

    // ---- Jitter2 callbacks (inside the step: only bookkeeping here) ----

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        if (arbiterPairs.ContainsKey(key)) return; // raised once for each of the two bodies
        if (!shapeOwners.TryGetValue(key.Item1, out var c1) || !shapeOwners.TryGetValue(key.Item2, out var c2)) return;
        long pairKey = PairKey(c1.Id, c2.Id);
        if (!colliderPairs.TryGetValue(pairKey, out var pair))
        {
            pair = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
            pair.A = c1;
            pair.B = c2;
            pair.Key = pairKey;
            pair.Fresh = true;
            pair.Ended = false;
            Listed(pair);
            pair.Index = pairList.Count;
            pairList.Add(pair);
            colliderPairs[pairKey] = pair;
            (c1.pairs ??= TakePairList()).Add(pair);
            (c2.pairs ??= TakePairList()).Add(pair);
        }
        pair.Ended = false;
        pair.Arbiters.Add(arbiter);
        arbiterPairs[key] = pair;
        ApplyMaterials(pair, arbiter, fresh: true);
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        if (!arbiterPairs.Remove(key, out var pair)) return;
        pair.Arbiters.Remove(arbiter);
        if (pair.Arbiters.Count == 0)
        {
            pair.Ended = true;
            Listed(pair);
        }
    }

    private void Listed(ContactPair pair)
    {
        if (pair.Listed) return;
        pair.Listed = true;
        changedPairs.Add(pair);
    }

    private void ApplyMaterials(ContactPair pair)
    {
        for (int i = 0; i < pair.Arbiters.Count; i++) ApplyMaterials(pair, pair.Arbiters[i], fresh: false);
    }

    /// <summary>
    /// Gives the contact the combined friction and bounce of the two materials. Jitter2 sets the bounce of the
    /// first points from the two bodies (the larger wins, see <see cref="RefreshBodyMaterial"/>) before this runs,
    /// so a smaller combined bounce scales their bounce speed down.
    /// </summary>
    private static void ApplyMaterials(ContactPair pair, Arbiter arbiter, bool fresh)
    {
        var ma = pair.A.MaterialOrDefault;
        var mb = pair.B.MaterialOrDefault;
        ref var cd = ref arbiter.Handle.Data;
        cd.Friction = PhysicsMaterial.Combine(ma.Friction, ma.FrictionCombine, mb.Friction, mb.FrictionCombine);
        float bounce = PhysicsMaterial.Combine(ma.Bounciness, ma.BounceCombine, mb.Bounciness, mb.BounceCombine);
        if (fresh && cd.Restitution > 0f && bounce < cd.Restitution)
        {
            float k = bounce / cd.Restitution;
            // A contact the solver pushed with may have broken as the bodies moved in the same step: it still
            // counts, or a body held against a wall by its own push reports a touch without a point.
            uint mask = (cd.UsageMask | (cd.UsageMask >> 4)) & 0xFu;
            for (int i = 0; i < 4; i++)
            {
                if ((mask & (1u << i)) == 0) continue;
                ref var ct = ref ContactAt(ref cd, i);
                if ((ct.Flag & ContactData.Contact.Flags.NewContact) != 0) ct.Bias *= k;
            }
        }
        cd.Restitution = bounce;
    }

    /// <summary>Sets the Jitter2 body's bounce to the largest of its colliders' (used for the first points of a contact).</summary>
    private static void RefreshBodyMaterial(Collider c)
    {
        if (c.ownBody != null)
        {
            c.ownBody.Restitution = c.MaterialOrDefault.Bounciness;
            c.ownBody.Friction = c.MaterialOrDefault.Friction;
            return;
        }
        var b = c.body;
        if (b?.jbody == null) return;
        float bounce = 0f, friction = 0f;
        for (int i = 0; i < b.colliders.Count; i++)
        {
            var m = b.colliders[i].MaterialOrDefault;
            bounce = MathF.Max(bounce, m.Bounciness);
            friction = MathF.Max(friction, m.Friction);
        }
        b.jbody.Restitution = bounce;
        b.jbody.Friction = friction;
    }

    // ---- ending pairs outside the step ----

    /// <summary>Ends every contact of a collider; the partners get an exit, and the collider too when it stays alive.</summary>
    private void EndPairsOf(Collider c, bool notifySelf, bool removeArbiters = false)
    {
        var list = c.pairs;
        if (list == null) return;
        while (list.Count > 0) EndPair(list[^1], notifyA: ReferenceEquals(list[^1].A, c) ? notifySelf : true,
            notifyB: ReferenceEquals(list[^1].B, c) ? notifySelf : true, removeArbiters);
    }

    private void EndPairsWithoutDynamicPartner(RigidBody b)
    {
        for (int i = 0; i < b.colliders.Count; i++)
        {
            var list = b.colliders[i].pairs;
            if (list == null) continue;
            for (int k = list.Count - 1; k >= 0; k--)
            {
                if (k >= list.Count) continue;
                var p = list[k];
                var other = ReferenceEquals(p.A, b.colliders[i]) ? p.B : p.A;
                var otherBody = other.body;
                if (otherBody == null || otherBody.IsKinematic) EndPair(p, true, true, removeArbiters: true);
            }
        }
    }

    private void EndPairBetween(Collider a, Collider b)
    {
        if (colliderPairs.TryGetValue(PairKey(a.Id, b.Id), out var pair)) EndPair(pair, true, true, removeArbiters: true);
    }

    /// <summary>Ends pairs that the layers or ignore lists no longer allow.</summary>
    private void DropFilteredPairs(Collider c)
    {
        var list = c.pairs;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            var p = list[i];
            if (!MayCollide(p.A, p.B)) EndPair(p, true, true, removeArbiters: true);
        }
    }

    internal void OnLayerMatrixChanged()
    {
        for (int i = pairList.Count - 1; i >= 0; i--)
        {
            if (i >= pairList.Count) continue;
            var p = pairList[i];
            if (!MayCollide(p.A, p.B)) EndPair(p, true, true, removeArbiters: true);
        }
        for (int i = 0; i < bodies.Count; i++) bodies[i].jbody?.SetActivationState(true);
    }

    private void EndPair(ContactPair pair, bool notifyA, bool notifyB, bool removeArbiters)
    {
        if (pair.Listed)
        {
            // Ended from outside the collection (a switch-off, a new layer): not to be collected as well.
            pair.Listed = false;
            changedPairs.Remove(pair);
        }
        // A pair whose enter was never delivered ends silently on both sides.
        if (!pair.Fresh)
        {
            if (notifyA) QueueExit(pair.A, pair.B);
            if (notifyB) QueueExit(pair.B, pair.A);
        }
        ReleasePair(pair);
        for (int i = 0; i < pair.Arbiters.Count; i++)
        {
            var arb = pair.Arbiters[i];
            // The world may have dropped an arbiter by itself (a sleeping body turned kinematic against a static).
            if (arb.Handle.IsZero) continue;
            ref var data = ref arb.Handle.Data;
            arbiterPairs.Remove((data.Key.Key1, data.Key.Key2));
        }
        if (removeArbiters)
        {
            for (int i = 0; i < pair.Arbiters.Count; i++)
                if (!pair.Arbiters[i].Handle.IsZero) World.Remove(pair.Arbiters[i]);
        }
        pair.Arbiters.Clear();
        pairPool.Push(pair);
    }

    /// <summary>Takes the pair out of the lists (not out of the arbiter map).</summary>
    private void ReleasePair(ContactPair pair)
    {
        colliderPairs.Remove(pair.Key);
        DropFromPairList(pair.A, pair);
        DropFromPairList(pair.B, pair);
        int idx = pair.Index;
        int last = pairList.Count - 1;
        if (idx <= last && ReferenceEquals(pairList[idx], pair))
        {
            var moved = pairList[last];
            pairList[idx] = moved;
            moved.Index = idx;
            pairList.RemoveAt(last);
        }
    }

    // A collider keeps a list of its pairs only while it touches something: a city has thousands of colliders
    // and cars touch new ones all the time, so the lists go round instead of being made for each.
    private List<ContactPair> TakePairList() => pairListPool.Count > 0 ? pairListPool.Pop() : new List<ContactPair>(PairListRoom);

    private void DropFromPairList(Collider c, ContactPair pair)
    {
        var list = c.pairs;
        if (list == null) return;
        list.Remove(pair);
        if (list.Count > 0) return;
        c.pairs = null;
        pairListPool.Push(list);
    }

    private void QueueExit(Collider self, Collider other)
    {
        if (self.world != this || !Wants(self, PhysicsEventKind.CollisionExit)) return;
        events.Add(new PendingEvent { Kind = PhysicsEventKind.CollisionExit, Self = self, Other = other, First = eventPoints.Count });
    }

    // ---- after the step ----

    /// <summary>
    /// Turns the step's contacts into events: enters and exits for the pairs that began or ended in it, and a
    /// stay for every other pair with a contact Jitter2 keeps active. Bodies asleep on each other (or on the
    /// ground) report no stay until one of them wakes, so a world at rest costs nothing here.
    /// </summary>
    private void CollectContacts()
    {
        int stamp = ++contactStamp;
        var changed = changedPairs;
        for (int i = 0; i < changed.Count; i++)
        {
            var pair = changed[i];
            pair.Listed = false;
            // Ended and begun again in the step: it just stays.
            if (!pair.Ended && !pair.Fresh) continue;
            pair.Reported = stamp;
            if (pair.Ended)
            {
                if (pair.Fresh)
                {
                    // Began and ended within one step: both callbacks, no points.
                    QueueContact(PhysicsEventKind.CollisionEnter, pair, true);
                    QueueContact(PhysicsEventKind.CollisionEnter, pair, false);
                    pair.Fresh = false;
                }
                EndPair(pair, true, true, removeArbiters: false);
                continue;
            }
            if (pair.Fresh)
            {
                pair.Fresh = false;
                QueueContact(PhysicsEventKind.CollisionEnter, pair, true);
                QueueContact(PhysicsEventKind.CollisionEnter, pair, false);
            }
        }
        changed.Clear();
        var contacts = World.RawData.ActiveContacts;
        if (contacts.Length >= pairList.Count)
        {
            // Most pairs are awake: walking the pairs is the shorter way.
            for (int i = 0; i < pairList.Count; i++)
            {
                var pair = pairList[i];
                if (pair.Reported == stamp || !(Awake(pair.A) || Awake(pair.B))) continue;
                Stay(pair, stamp);
            }
            return;
        }
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (!arbiterPairs.TryGetValue((cd.Key.Key1, cd.Key.Key2), out var pair) || pair.Reported == stamp) continue;
            Stay(pair, stamp);
        }
    }

    private static bool Awake(Collider c) => c.body?.jbody is { } jb && jb.IsActive;

    private void Stay(ContactPair pair, int stamp)
    {
        pair.Reported = stamp;
        QueueContact(PhysicsEventKind.CollisionStay, pair, true);
        QueueContact(PhysicsEventKind.CollisionStay, pair, false);
    }

    private void QueueContact(PhysicsEventKind kind, ContactPair pair, bool sideA)
    {
        var self = sideA ? pair.A : pair.B;
        var other = sideA ? pair.B : pair.A;
        if (!Wants(self, kind)) return;
        int first = eventPoints.Count;
        Vector3 total = Vector3.Zero;
        var selfBody = JitterBodyOf(self);
        float substeps = World.SubstepCount;
        for (int a = 0; a < pair.Arbiters.Count; a++)
        {
            var arb = pair.Arbiters[a];
            ref var cd = ref arb.Handle.Data;
            // Jitter's normal points from body 1 into body 2; ours points toward the receiver.
            float toSelf = ReferenceEquals(arb.Body2, selfBody) ? 1f : -1f;
            Vector3 p1 = Conv.V(arb.Body1.Position), p2 = Conv.V(arb.Body2.Position);
            // A contact the solver pushed with may have broken as the bodies moved in the same step: it still
            // counts, or a body held against a wall by its own push reports a touch without a point.
            uint mask = (cd.UsageMask | (cd.UsageMask >> 4)) & 0xFu;
            for (int k = 0; k < 4; k++)
            {
                if ((mask & (1u << k)) == 0) continue;
                ref var ct = ref ContactAt(ref cd, k);
                Vector3 n = Conv.V(ct.Normal);
                Vector3 a1 = p1 + Conv.V(ct.RelativePosition1), a2 = p2 + Conv.V(ct.RelativePosition2);
                Vector3 j = (n * ct.Impulse + Conv.V(ct.Tangent1) * ct.TangentImpulse1 + Conv.V(ct.Tangent2) * ct.TangentImpulse2) * (toSelf * substeps);
                total += j;
                eventPoints.Add(new ContactPoint
                {
                    Point = (a1 + a2) * 0.5f,
                    Normal = n * toSelf,
                    Separation = Vector3.Dot(a2 - a1, n),
                    Impulse = j,
                    ThisCollider = self,
                    OtherCollider = other,
                });
            }
        }
        events.Add(new PendingEvent
        {
            Kind = kind,
            Self = self,
            Other = other,
            First = first,
            Count = eventPoints.Count - first,
            RelativeVelocity = VelocityBefore(other) - VelocityBefore(self),
            Impulse = total,
        });
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    private static Vector3 VelocityBefore(Collider c) => c.body?.preVelocity ?? Vector3.Zero;

    /// <summary>Whether any live component on the collider's object or its body's object takes this callback.</summary>
    // Asked for both sides of every touching pair each step: the answer is kept on the collider until a component
    // with physics callbacks goes on or off somewhere, or the collider moves to another body.
    private static bool Wants(Collider c, PhysicsEventKind kind)
    {
        var b = c.body;
        if (c.wantsEpoch != Component.PhysicsHandlerEpoch || !ReferenceEquals(c.wantsBody, b))
        {
            byte bits = WantsOn(c.SceneObject);
            if (b != null && b.SceneObject != c.SceneObject) bits |= WantsOn(b.SceneObject);
            c.wants = bits;
            c.wantsBody = b;
            c.wantsEpoch = Component.PhysicsHandlerEpoch;
        }
        return (c.wants & PhysicsHandlerInfo.Bit(kind)) != 0;
    }

    private static byte WantsOn(SceneObject o)
    {
        var comps = o.Components;
        byte bits = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp.IsActiveAndEnabled) bits |= comp.PhysicsHandlers;
        }
        return (byte)(bits & ~PhysicsHandlerInfo.Known);
    }

    private void DeliverEvents()
    {
        if (delivering || events.Count == 0) return;
        delivering = true;
        try
        {
            // Callbacks may switch objects off, which queues more exits: they are delivered in this pass.
            for (int i = 0; i < events.Count; i++) Deliver(events[i]);
        }
        finally
        {
            events.Clear();
            eventPoints.Clear();
            delivering = false;
        }
    }

    private void Deliver(in PendingEvent e)
    {
        var self = e.Self;
        if (self.world != this || !self.IsActiveAndEnabled) return;
        bool exit = e.Kind is PhysicsEventKind.CollisionExit or PhysicsEventKind.TriggerExit;
        if (!exit && e.Other.world != this) return;
        bool isCollision = e.Kind <= PhysicsEventKind.CollisionExit;
        if (isCollision) collision.Set(self, e.Other, e.RelativeVelocity, e.Impulse, eventPoints, e.First, e.Count);
        byte bit = PhysicsHandlerInfo.Bit(e.Kind);
        DeliverTo(self.SceneObject, e.Kind, bit, e.Other);
        var b = self.body;
        if (b != null && b.SceneObject != self.SceneObject && self.world == this) DeliverTo(b.SceneObject, e.Kind, bit, e.Other);
    }

    private void DeliverTo(SceneObject o, PhysicsEventKind kind, byte bit, Collider other)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if ((comp.PhysicsHandlers & bit) == 0 || !comp.IsActiveAndEnabled) continue;
            try
            {
                comp.CallPhysicsEvent(kind, collision, other);
            }
            catch (Exception ex)
            {
                Lifecycle.ReportCallbackException(comp, EventNames[(int)kind], ex);
            }
        }
    }

    // ---- triggers ----

    private void AddTrigger(Collider c)
    {
        if (c.inTriggerList) return;
        c.inTriggerList = true;
        // Room for a few at once, so the first visitor of a trigger in play allocates nothing.
        (c.occupants ??= new List<TriggerOccupant>(4)).Clear();
        triggers.Add(c);
    }

    private void RemoveTrigger(Collider c, bool notifySelf)
    {
        if (!c.inTriggerList) return;
        c.inTriggerList = false;
        triggers.Remove(c);
        var occ = c.occupants;
        if (occ == null) return;
        for (int i = 0; i < occ.Count; i++)
        {
            QueueTrigger(PhysicsEventKind.TriggerExit, occ[i].Other, c);
            if (notifySelf) QueueTrigger(PhysicsEventKind.TriggerExit, c, occ[i].Other);
        }
        occ.Clear();
    }

    /// <summary>Takes a collider out of every trigger it is in; the triggers get an exit (and the collider, when it stays alive).</summary>
    private void LeaveTriggers(Collider c, bool notifySelf = false)
    {
        for (int t = 0; t < triggers.Count; t++)
        {
            var trig = triggers[t];
            var occ = trig.occupants!;
            for (int i = occ.Count - 1; i >= 0; i--)
            {
                if (!ReferenceEquals(occ[i].Other, c)) continue;
                occ.RemoveAt(i);
                QueueTrigger(PhysicsEventKind.TriggerExit, trig, c);
                if (notifySelf) QueueTrigger(PhysicsEventKind.TriggerExit, c, trig);
            }
        }
    }

    private void QueueTrigger(PhysicsEventKind kind, Collider self, Collider other)
    {
        if (self.world != this || !Wants(self, kind)) return;
        events.Add(new PendingEvent { Kind = kind, Self = self, Other = other, First = eventPoints.Count });
    }

    /// <summary>
    /// Finds what each trigger holds now. Only something that moved can come in or go out: a trigger that stood
    /// still, holding nothing that moved, and touched by the box of no moving body, keeps what it held (each
    /// stays) without a look into the tree.
    /// </summary>
    private void UpdateTriggers()
    {
        if (triggers.Count == 0) return;
        int step = ++triggerStamp;
        var tree = World.DynamicTree;
        // With many bodies on the move, each trigger looks into the tree as it did before.
        bool still = World.RigidBodies.ActiveCount <= MovingBoxLimit;
        if (still) GatherMovingBoxes();
        for (int ti = 0; ti < triggers.Count; ti++)
        {
            var trig = triggers[ti];
            var occ = trig.occupants!;
            ShapesOf(trig, triggerShapes);
            if (triggerShapes.Count == 0) continue;
            JBoundingBox box = triggerShapes[0].WorldBoundingBox;
            for (int i = 1; i < triggerShapes.Count; i++) JBoundingBox.CreateMerged(box, triggerShapes[i].WorldBoundingBox, out box);
            if (still && StoodStill(trig, occ, box))
            {
                for (int k = 0; k < occ.Count; k++)
                {
                    var other = occ[k].Other;
                    occ[k] = new TriggerOccupant { Other = other, Stamp = step };
                    QueueTrigger(PhysicsEventKind.TriggerStay, trig, other);
                    QueueTrigger(PhysicsEventKind.TriggerStay, other, trig);
                }
                continue;
            }
            triggerCandidates.Clear();
            var sink = new ProxySink { List = triggerCandidates };
            tree.Query(ref sink, box);
            int seen = ++queryCounter;
            for (int ci = 0; ci < triggerCandidates.Count; ci++)
            {
                if (triggerCandidates[ci] is not RigidBodyShape cand) continue;
                var other = OwnerOf(cand);
                if (other == null || ReferenceEquals(other, trig) || other.world != this || other.queryStamp == seen) continue;
                if (trig.body == null && other.body == null) continue;
                if (trig.body != null && ReferenceEquals(trig.body, other.body)) continue;
                if (!MayCollide(trig, other)) continue;
                bool overlap = false;
                for (int s = 0; s < triggerShapes.Count && !overlap; s++) overlap = ShapesOverlap(triggerShapes[s], cand);
                if (!overlap) continue;
                other.queryStamp = seen;
                int found = -1;
                for (int k = 0; k < occ.Count; k++)
                {
                    if (ReferenceEquals(occ[k].Other, other))
                    {
                        found = k;
                        break;
                    }
                }
                if (found < 0)
                {
                    occ.Add(new TriggerOccupant { Other = other, Stamp = step });
                    QueueTrigger(PhysicsEventKind.TriggerEnter, trig, other);
                    QueueTrigger(PhysicsEventKind.TriggerEnter, other, trig);
                }
                else
                {
                    occ[found] = new TriggerOccupant { Other = other, Stamp = step };
                    QueueTrigger(PhysicsEventKind.TriggerStay, trig, other);
                    QueueTrigger(PhysicsEventKind.TriggerStay, other, trig);
                }
            }
            for (int k = occ.Count - 1; k >= 0; k--)
            {
                if (occ[k].Stamp == step) continue;
                var gone = occ[k].Other;
                occ.RemoveAt(k);
                QueueTrigger(PhysicsEventKind.TriggerExit, trig, gone);
                QueueTrigger(PhysicsEventKind.TriggerExit, gone, trig);
            }
        }
        triggerShapes.Clear();
        triggerCandidates.Clear();
    }

    // World boxes of the bodies that moved in this step (awake, or moved by code), gathered once per step while
    // they are up to a few hundred: a box test is a few nanoseconds, while a still trigger's look into the tree (a
    // large sea or station zone holds many statics) costs microseconds. Past that each trigger looks as before.
    private const int MovingBoxLimit = 256;
    private readonly JBoundingBox[] movingBoxes = new JBoundingBox[MovingBoxLimit];
    private int movingBoxCount;

    private void GatherMovingBoxes()
    {
        movingBoxCount = 0;
        var active = World.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            var jb = active[i];
            var shapes = jb.Shapes;
            if (shapes.Count == 0) continue;
            JBoundingBox box = shapes[0].WorldBoundingBox;
            for (int s = 1; s < shapes.Count; s++) JBoundingBox.CreateMerged(box, shapes[s].WorldBoundingBox, out box);
            movingBoxes[movingBoxCount++] = box;
        }
    }

    private bool StoodStill(Collider trig, List<TriggerOccupant> occ, in JBoundingBox box)
    {
        if (Moving(trig)) return false;
        for (int k = 0; k < occ.Count; k++)
            if (Moving(occ[k].Other)) return false;
        for (int i = 0; i < movingBoxCount; i++)
            if (!JBoundingBox.Disjoint(box, movingBoxes[i])) return false;
        return true;
    }

    // Awake or moved by code this step (a static moved, a collider placed anew on its body or just switched on).
    private bool Moving(Collider c)
    {
        if (c.staticMovedStamp == triggerStamp) return true;
        return c.body is { } b && b.jbody is { } jb && (jb.IsActive || b.kinematicMoving);
    }

    private static void ShapesOf(Collider c, List<RigidBodyShape> into)
    {
        into.Clear();
        if (c.shape != null) into.Add(c.shape);
        else if (c is MeshCollider mc && mc.triangles != null)
        {
            for (int i = 0; i < mc.triangles.Count; i++) into.Add(mc.triangles[i]);
        }
    }

    private static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba == null || bb == null) return false;
        JBoundingBox boxA = a.WorldBoundingBox, boxB = b.WorldBoundingBox;
        if (JBoundingBox.Disjoint(boxA, boxB)) return false;
        return NarrowPhase.Overlap(in a, in b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }
}
