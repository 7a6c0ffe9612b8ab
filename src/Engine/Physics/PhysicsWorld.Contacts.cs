/*
 * Turns what touches after a solver step into callbacks on game objects. FindCollisions reads the
 * solver's contact buffer and FindTriggerOverlaps runs its own overlap tests; both record hits
 * through Touch, which stamps a pair in _pairs with the current _step. Dispatch must run after
 * both in the same step, because it tells enter, stay and exit apart only by comparing those
 * stamps with _step. It then sends each event to both sides through SendTrigger or SendCollision,
 * which hand over to ContactBehaviour.
 */
using Engine.Core;
using Engine.Maths;
using Engine.Platform;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>The contact phase: collisions and trigger overlaps found after the step, compared with the last step, and sent as enter, stay and exit.</summary>
internal sealed partial class PhysicsWorld
{
    // ---- Contacts ----

    private ContactPair Touch(Collider x, Collider y, bool trigger, out bool first)
    {
        // Ordering by id gives both argument orders one key: ids 7 and 3 become Low 3, High 7
        // either way. The trigger flag keeps a trigger overlap apart from a collision of the same
        // two colliders.
        var (a, b) = x.PhysicsId < y.PhysicsId ? (x, y) : (y, x);
        var key = new PairKey(a.PhysicsId, b.PhysicsId, trigger);
        if (_pairs.TryGetValue(key, out var pair))
        {
            // True only for the pair's first hit in this step, not its first ever; FindCollisions
            // uses it to reset the pair's data once per step.
            first = pair.SeenStep != _step;
            pair.SeenStep = _step;
            return pair;
        }
        pair = new ContactPair(a, b, trigger, _step);
        _pairs.Add(key, pair);
        first = true;
        return pair;
    }

    private void FindCollisions()
    {
        var contacts = _world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // Bits 0-3: points valid after the step; bits 4-7: points the solver pushed on in it. A resting contact
            // often shows only the second kind (the push separated the shapes by a hair).
            uint used = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
            if (used == 0)
                continue;
            if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2))
                continue;
            // A collider may own several shapes, so both keys can lead to the same one.
            if (c1 == c2 || !c1.InWorld || !c2.InWorld)
                continue;
            var pair = Touch(c1, c2, false, out bool first);
            var forA = pair.ForA!;
            var forB = pair.ForB!;
            // Later contacts of the same two colliders in this step, from other shapes, skip this
            // block and append their points, up to the four that Collision holds.
            if (first)
            {
                forA.ClearContacts();
                forB.ClearContacts();
                // Prepare stored these velocities before the step, so the impact has not yet
                // changed them. With A falling at (0, -3, 0) onto a static B, A's side reads (0,
                // 3, 0) and B's side (0, -3, 0).
                var va = pair.A.Body?.VelocityBeforeStep ?? Vector3.Zero;
                var vb = pair.B.Body?.VelocityBeforeStep ?? Vector3.Zero;
                forA.RelativeVelocity = vb - va;
                forB.RelativeVelocity = va - vb;
                forA.Rigidbody = pair.B.Owner;
                forB.Rigidbody = pair.A.Owner;
            }
            // The solver's normal points from its first body towards its second.
            bool aIsFirst = pair.A == c1;
            var p1 = cd.Body1.Data.Position;
            var p2 = cd.Body2.Data.Position;
            AddPoint(ref cd.Contact0, used & ContactData.MaskContact0, p1, p2, aIsFirst, forA, forB);
            AddPoint(ref cd.Contact1, used & ContactData.MaskContact1, p1, p2, aIsFirst, forA, forB);
            AddPoint(ref cd.Contact2, used & ContactData.MaskContact2, p1, p2, aIsFirst, forA, forB);
            AddPoint(ref cd.Contact3, used & ContactData.MaskContact3, p1, p2, aIsFirst, forA, forB);
        }
    }

    /// <summary>
    /// Contact offsets are relative to each body's position and in solver scale, so they are added
    /// before converting; the normal is a direction and stays unscaled.
    /// </summary>
    private static void AddPoint(ref ContactData.Contact c, uint used, JVector p1, JVector p2, bool aIsFirst, Collision forA, Collision forB)
    {
        if (used == 0)
            return;
        var on1 = PhysicsUnits.ToScene(p1 + c.RelativePosition1);
        var on2 = PhysicsUnits.ToScene(p2 + c.RelativePosition2);
        var towards1 = -PhysicsUnits.ToSceneUnscaled(c.Normal);
        var (onA, onB, towardsA) = aIsFirst ? (on1, on2, towards1) : (on2, on1, -towards1);
        // Measured along the normal towards A: with A above B, onA at height 0.99 and onB at 1.00
        // give -0.01, an overlap. Both sides share this value and the midpoint; only the normal
        // flips.
        float separation = Vector3.Dot(onA - onB, towardsA);
        var mid = (onA + onB) * 0.5f;
        forA.AddContact(mid, towardsA, separation);
        forB.AddContact(mid, -towardsA, separation);
    }

    /// <summary>
    /// A trigger reports every collider it overlaps, moving or static (a menu cursor moved by its transform over a
    /// button counts), except the parts of its own object or rigid body.
    /// </summary>
    private static bool CanPair(Collider a, Collider b) =>
        a.GameObject != b.GameObject && (a.Owner is null || a.Owner != b.Owner);

    private void FindTriggerOverlaps()
    {
        // Trigger shapes live outside the solver, in their own transform's frame.
        foreach (var trig in _triggers)
        {
            // Shapes are rebuilt only when the key changes, and for all triggers before any test,
            // since the loop below also reads the shapes of triggers further down the list.
            var key = TriggerKeyFor(trig);
            if (key != trig.BuiltKey)
            {
                trig.Shapes.Clear();
                trig.BuiltKey = key;
                Build(trig, key, trig.Shapes);
            }
        }
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trig = _triggers[i];
            if (trig.Shapes.Count == 0)
                continue;
            if (!UsablePose(trig))
                continue;
            var pos = PhysicsUnits.ToWorld(trig.Transform.Position);
            var ori = PhysicsUnits.ToWorld(trig.Transform.Rotation);
            foreach (var ts in trig.Shapes)
            {
                ts.CalculateBoundingBox(ori, pos, out var box);
                _query.Clear();
                // The tree only compares bounding boxes; NarrowPhase.Overlap below decides whether
                // the shapes really meet.
                _world.DynamicTree.Query(_query, box);
                foreach (var proxy in _query)
                {
                    if (proxy is not RigidBodyShape rs || !_shapeOwners.TryGetValue(rs.ShapeId, out var other))
                        continue;
                    if (!other.InWorld || !CanPair(trig, other))
                        continue;
                    var body = rs.RigidBody;
                    var bOri = body.Orientation;
                    var bPos = body.Position;
                    // Several overlapping shapes may report the same pair; Touch then finds the
                    // existing entry, so it still gives one event.
                    if (NarrowPhase.Overlap(ts, rs, ori, bOri, pos, bPos))
                        Touch(trig, other, true, out _);
                }
                // Triggers are not in the solver's tree, so they are tested against each other
                // here. Starting at i + 1 takes each couple once: 0-1, 0-2, 1-2.
                for (int j = i + 1; j < _triggers.Count; j++)
                {
                    var u = _triggers[j];
                    if (u.Shapes.Count == 0 || !CanPair(trig, u) || !UsablePose(u))
                        continue;
                    var uPos = PhysicsUnits.ToWorld(u.Transform.Position);
                    var uOri = PhysicsUnits.ToWorld(u.Transform.Rotation);
                    foreach (var us in u.Shapes)
                    {
                        us.CalculateBoundingBox(uOri, uPos, out var ubox);
                        if (!JBoundingBox.Disjoint(box, ubox) && NarrowPhase.Overlap(ts, us, ori, uOri, pos, uPos))
                            Touch(trig, u, true, out _);
                    }
                }
            }
        }
    }

    /// <summary>A trigger the overlap tests can take: a finite pose. Else it overlaps nothing, said once.</summary>
    private bool UsablePose(Collider trigger)
    {
        var t = trigger.Transform;
        if (PhysicsUnits.IsFinite(t.Position) && PhysicsUnits.IsFinite(t.Rotation))
            return true;
        if (_warned.Add(trigger))
            Debug.LogWarning($"Collider on '{trigger.GameObject.Name}' has a position or rotation that is not a number and overlaps nothing until it has a usable one.");
        return false;
    }

    private void Dispatch()
    {
        _events.Clear();
        // Callbacks run from this sorted copy, so _pairs is not being enumerated while entries are
        // removed or user code runs. Sorting by id makes the order independent of the
        // dictionary's.
        foreach (var pair in _pairs.Values)
            _events.Add(pair);
        _events.Sort(static (x, y) =>
        {
            int c = x.IsTrigger.CompareTo(y.IsTrigger);
            if (c != 0)
                return -c; // triggers first
            c = x.A.PhysicsId.CompareTo(y.A.PhysicsId);
            return c != 0 ? c : x.B.PhysicsId.CompareTo(y.B.PhysicsId);
        });
        // Going backwards, RemoveAt shifts only entries already checked.
        for (int i = _events.Count - 1; i >= 0; i--)
        {
            var pair = _events[i];
            if (pair.SeenStep == _step)
                continue;
            if (!pair.IsTrigger && StillSolid(pair.A) && StillSolid(pair.B) && _step - pair.SeenStep <= ContactGraceSteps)
            {
                // Not touching this step, but maybe only for a moment: wait before calling it an exit.
                _events.RemoveAt(i);
                // The pair stays in _pairs with its old FirstStep and sends nothing this step;
                // touching again within the grace period gives a stay, not a second enter.
                continue;
            }
            // Once removed, a later touch creates a new pair and so a new enter.
            _pairs.Remove(pair.Key);
            pair.ForA?.ClearContacts();
            pair.ForB?.ClearContacts();
        }
        foreach (var pair in _events)
        {
            // With _step 9: SeenStep 8 is an exit, FirstStep 9 an enter, and FirstStep 5 with
            // SeenStep 9 a stay.
            var kind = pair.SeenStep != _step ? Phase.Exit : pair.FirstStep == _step ? Phase.Enter : Phase.Stay;
            if (pair.IsTrigger)
            {
                SendTrigger(pair.A, pair.B, kind);
                SendTrigger(pair.B, pair.A, kind);
            }
            else
            {
                SendCollision(pair.A, pair.ForA!, kind);
                SendCollision(pair.B, pair.ForB!, kind);
            }
        }
        _events.Clear();
    }

    /// <summary>
    /// A collider that left the world, became a trigger or lost its native body gets no grace
    /// period: its collision exits at once.
    /// </summary>
    private static bool StillSolid(Collider c) => c.InWorld && !c.IsTrigger && c.Body?.Native is not null;

    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>
    /// Tells the collider's own object first, then its rigidbody's object if that is a different
    /// one, so an object holding both hears the event once.
    /// </summary>
    private static void SendTrigger(Collider self, Collider other, Phase phase)
    {
        var go = self.GameObject;
        SendTrigger(go, other, phase);
        var rbGo = self.Owner?.GameObject;
        if (rbGo is not null && rbGo != go)
            SendTrigger(rbGo, other, phase);
    }

    private static void SendTrigger(GameObject go, Collider other, Phase phase)
    {
        // Checked at each send, because an earlier callback in the same dispatch may have
        // destroyed the object.
        if (go.IsDestroyed)
            return;
        switch (phase)
        {
            case Phase.Enter: ContactBehaviour.SendTrigger(go, ContactKind.TriggerEnter, other); break;
            case Phase.Stay: ContactBehaviour.SendTrigger(go, ContactKind.TriggerStay, other); break;
            case Phase.Exit: ContactBehaviour.SendTrigger(go, ContactKind.TriggerExit, other); break;
        }
    }

    /// <summary>
    /// Same routing as for triggers; both objects receive the same Collision instance.
    /// </summary>
    private static void SendCollision(Collider self, Collision c, Phase phase)
    {
        var go = self.GameObject;
        SendCollision(go, c, phase);
        var rbGo = self.Owner?.GameObject;
        if (rbGo is not null && rbGo != go)
            SendCollision(rbGo, c, phase);
    }

    private static void SendCollision(GameObject go, Collision c, Phase phase)
    {
        if (go.IsDestroyed)
            return;
        switch (phase)
        {
            case Phase.Enter: ContactBehaviour.SendCollision(go, ContactKind.CollisionEnter, c); break;
            case Phase.Stay: ContactBehaviour.SendCollision(go, ContactKind.CollisionStay, c); break;
            case Phase.Exit: ContactBehaviour.SendCollision(go, ContactKind.CollisionExit, c); break;
        }
    }
}
