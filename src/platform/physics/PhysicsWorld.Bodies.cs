/*
 * Moves the rigid bodies by splitting a frame into substeps and solving contacts and joints with
 * repeated impulses. In a substep, GatherBodies copies bodies into _states, forces change their
 * velocities, contacts and joints are built from the poses, and the solver adjusts velocities
 * before anything moves. CorrectPositions then eases out remaining overlap, and WriteBack stores
 * poses and puts still bodies to sleep. Contacts, joints and _bodyOf refer to bodies by index into
 * _states, so those indices hold only until the next gathering. The states are structs in a list:
 * a changed copy must be stored back or the change is lost.
 */
using System.Numerics;

namespace Platform.Physics;

using Platform.Core;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// More passes bring stacks and joint chains closer to agreement, at a cost that grows with
    /// contacts and joints.
    /// </summary>
    const int VelocityIterations = 8;
    /// <summary>
    /// Slop is the overlap left alone so that resting contacts persist from step to step.
    /// PositionShare is the part of the excess overlap removed per substep, and JointStiffness the
    /// part of a joint's error turned into corrective speed.
    /// </summary>
    const float Slop = 0.005f, PositionShare = 0.6f, JointStiffness = 0.3f;
    /// <summary>
    /// SleepSpeed bounds both linear and angular speed, and is also the approach speed above which
    /// a hit wakes a sleeper. SleepAfter is in the time units of the step.
    /// </summary>
    const float SleepSpeed = 0.08f, SleepAfter = 0.5f;

    /// <summary>A body during one step: its pose, mass and the centre it turns about.</summary>
    struct BodyState
    {
        public Rigidbody body;
        public bool dynamic;
        /// <summary>
        /// Both are zero for kinematic and sleeping bodies, which therefore act as immovable in the
        /// solver.
        /// </summary>
        public float invMass, invInertia;
        public Vector3 com, comOffset; // comOffset: from the origin to the centre, in the body's own axes
        public Quaternion rotation;
        public Vector3 v, w;
        /// <summary>
        /// Number of parents above the body's transform, used to write parents before children.
        /// </summary>
        public int depth;
    }

    /// <summary>
    /// One touching point, rebuilt every substep. Either index can be -1, since a static box's
    /// corner or a static ball may be the side that presses in.
    /// </summary>
    struct Contact
    {
        public int a, b; // body states; -1 for the static world
        public Vector3 normal; // from b towards a
        /// <summary>
        /// Arms from each body's centre of mass to the contact point; a static side keeps zero.
        /// </summary>
        public Vector3 ra, rb;
        public Vector3 t1, t2;
        /// <summary>
        /// depth is negative across a gap. The mass values turn a wanted change of speed along an
        /// axis into an impulse, and target is the relative speed wanted along the normal.
        /// </summary>
        public float depth, massN, massT1, massT2, target, friction;
        /// <summary>
        /// Impulse totals over the passes of one substep, starting from zero; the limits apply to
        /// these totals.
        /// </summary>
        public float jn, jt1, jt2;
    }

    /// <summary>
    /// A joint holds two anchor points together; b is -1 when it is pinned to the world, and error
    /// runs from the anchor on b to the one on a.
    /// </summary>
    struct JointState
    {
        public int a, b;
        public Vector3 ra, rb, error;
    }

    readonly List<BodyState> _states = new(32);
    readonly List<Contact> _contacts = new(128);
    readonly List<JointState> _jointStates = new(16);
    /// <summary>
    /// Indices of the dynamic bodies only, sorted parents first.
    /// </summary>
    readonly List<int> _writeOrder = new(32);
    /// <summary>
    /// Runs parallel to _colliders, so that list must not change between GatherBodies and the end
    /// of FindContacts.
    /// </summary>
    readonly List<int> _bodyOf = new(256); // per collider: its body state or -1
    /// <summary>
    /// Kept after first use so that sorting does not allocate a delegate each substep. It reads
    /// _states through this object and so sees the current contents.
    /// </summary>
    Comparison<int>? _byDepth;

    /// <summary>
    /// Advances the bodies by one frame. A long frame is cut to maxStepTime, so after a stall the
    /// simulation runs slow instead of taking one huge step.
    /// </summary>
    void Simulate(float dt)
    {
        dt = MathF.Min(dt, MathF.Max(maxStepTime, 1e-3f));
        // With maxSubstep at 0.02, a dt of 0.05 gives 2.5, rounded up to 3 substeps of about
        // 0.0167. At the limit of 16 the substeps grow longer than maxSubstep.
        int steps = Math.Clamp((int)MathF.Ceiling(dt / MathF.Max(maxSubstep, 1e-4f)), 1, 16);
        float h = dt / steps;
        for (int s = 0; s < steps; s++) Substep(h);
        // Forces act through all substeps of the frame, so they are cleared only here, for the
        // bodies of the last gathering.
        for (int i = 0; i < _states.Count; i++)
        {
            var b = _states[i].body;
            b._force = Vector3.Zero;
            b._torque = Vector3.Zero;
        }
        _states.Clear();
    }

    /// <summary>
    /// The order matters: forces come before contacts so that the approach speed already includes
    /// gravity, and positions change only once the velocities are solved.
    /// </summary>
    void Substep(float h)
    {
        // A fresh stamp makes ShapeFor compute the shapes again, since bodies have moved since the
        // last substep.
        int stamp = ++_stamp;
        GatherBodies(stamp);
        // With no dynamic body nothing can move, so contacts and joints are skipped.
        if (_writeOrder.Count == 0) return;

        // Forces.
        for (int i = 0; i < _states.Count; i++)
        {
            var st = _states[i];
            if (!st.dynamic) continue;
            var b = st.body;
            if (b.useGravity) st.v += gravity * h;
            st.v += b._force * st.invMass * h;
            st.w += b._torque * h;
            // Dividing, rather than subtracting a share, keeps strong drag from reversing the
            // motion: drag 2 over 0.02 divides by 1.04, and a huge drag only brings the speed near
            // zero.
            st.v /= 1f + MathF.Max(0f, b.drag) * h;
            st.w /= 1f + MathF.Max(0f, b.angularDrag) * h;
            _states[i] = st;
        }

        FindContacts(stamp, h);
        PrepareJoints(h);
        // Each impulse disturbs its neighbours, hence the repeated passes. Contacts come last in a
        // pass, so not sinking into things takes priority over exact joints.
        for (int it = 0; it < VelocityIterations; it++)
        {
            SolveJoints(h);
            SolveContacts();
        }

        // Move.
        for (int i = 0; i < _states.Count; i++)
        {
            var st = _states[i];
            if (!st.dynamic) continue;
            st.com += st.v * h;
            st.rotation = Integrate(st.rotation, st.w, h);
            _states[i] = st;
        }
        CorrectPositions();
        WriteBack(h);
    }

    /// <summary>
    /// Builds the substep's body list in three parts: states and indices, then the body of each
    /// collider, then centres and inertia, which need the first two.
    /// </summary>
    void GatherBodies(int stamp)
    {
        _states.Clear();
        _writeOrder.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            // Cleared before the active check, so a disabled body cannot keep an index from an
            // earlier substep.
            b._stepIndex = -1;
            if (!b.isActiveAndEnabled) continue;
            var t = b.transform;
            // Decided once per substep. A sleeper woken during this substep still counts as
            // immovable until the next gathering.
            bool dynamic = !b.isKinematic && !b._sleeping;
            var st = new BodyState
            {
                body = b,
                dynamic = dynamic,
                rotation = t.rotation,
                com = t.position,
                v = b._velocity,
                w = b._angularVelocity,
                invMass = dynamic ? 1f / MathF.Max(b.mass, 1e-4f) : 0f,
            };
            for (var p = t.parent; p != null; p = p.parent) st.depth++;
            b._stepIndex = _states.Count;
            _states.Add(st);
            if (dynamic) _writeOrder.Add(b._stepIndex);
        }

        // Which body each collider moves with, and each body's centre and inertia.
        _bodyOf.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            // A collider whose nearest body is disabled belongs to the static world, as one
            // without a body does.
            var body = _colliders[i].attachedRigidbody;
            _bodyOf.Add(body != null ? body._stepIndex : -1);
        }
        // Sleeping and kinematic bodies need a centre too, because contacts and joints measure
        // their arms from it.
        for (int s = 0; s < _states.Count; s++)
        {
            var st = _states[s];
            Vector3 sum = Vector3.Zero; int n = 0;
            for (int i = 0; i < _colliders.Count; i++)
            {
                if (_bodyOf[i] != s || _colliders[i].isTrigger) continue;
                sum += _colliders[i].ShapeFor(stamp).center;
                n++;
            }
            var origin = st.body.transform.position;
            // The plain average of the solid colliders' centres, whatever their sizes; triggers
            // add no weight.
            var center = n > 0 ? sum / n : origin;
            float inertia = 0f;
            for (int i = 0; i < _colliders.Count; i++)
            {
                if (_bodyOf[i] != s || _colliders[i].isTrigger) continue;
                ref readonly var sh = ref _colliders[i].ShapeFor(stamp);
                // Inertia per unit of mass: a solid ball's 0.4 r² plus the squared distance from
                // the common centre. A lone collider of bounding radius 0.5 gives 0.4 * 0.25 =
                // 0.1, the value also used for a body without solid colliders.
                inertia += 0.4f * sh.boundingRadius * sh.boundingRadius + Vector3.DistanceSquared(sh.center, center);
            }
            inertia = n > 0 ? inertia / n : 0.1f;
            // Kept in the body's own axes so that PoseOf can find the origin again after the body
            // has turned.
            st.comOffset = Vector3.Transform(center - origin, Quaternion.Inverse(st.rotation));
            st.com = center;
            // One number serves all axes, so the inertia need not be turned with the body. The
            // lower bounds keep a zero mass from dividing by zero.
            st.invInertia = st.dynamic ? 1f / MathF.Max(MathF.Max(st.body.mass, 1e-4f) * inertia, 1e-6f) : 0f;
            _states[s] = st;
        }
        _writeOrder.Sort(_byDepth ??= (x, y) => _states[x].depth.CompareTo(_states[y].depth));
    }

    /// <summary>
    /// Adds half the step times w·q to q. With w on the left, the spin is about world axes; the sum
    /// is slightly too long for a rotation, so it is normalised.
    /// </summary>
    static Quaternion Integrate(Quaternion q, Vector3 w, float h)
    {
        var spin = new Quaternion(w.X, w.Y, w.Z, 0f) * q;
        return Quaternion.Normalize(new Quaternion(q.X + 0.5f * h * spin.X, q.Y + 0.5f * h * spin.Y, q.Z + 0.5f * h * spin.Z, q.W + 0.5f * h * spin.W));
    }

    // ---- contacts ----

    void FindContacts(int stamp, float h)
    {
        // Tests collider pairs whose first member belongs to a dynamic body. Static, kinematic and
        // sleeping partners are met only from the dynamic side, so they are accepted at any index.
        _contacts.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            int ba = _bodyOf[i];
            if (ba < 0 || !_states[ba].dynamic) continue;
            var ca = _colliders[i];
            if (ca.isTrigger) continue;
            ref readonly var sa = ref ca.ShapeFor(stamp);
            if (!sa.valid) continue;
            for (int j = 0; j < _colliders.Count; j++)
            {
                if (i == j) continue;
                int bb = _bodyOf[j];
                // Colliders of one body move together and must not push each other apart.
                if (bb == ba) continue;
                // Two moving bodies meet once.
                if (bb >= 0 && _states[bb].dynamic && j < i) continue;
                var cb = _colliders[j];
                if (cb.isTrigger) continue;
                ref readonly var sb = ref cb.ShapeFor(stamp);
                if (!sb.valid) continue;
                // Cheap test first: shapes whose bounding spheres are further apart than Slop are
                // dropped before the exact work.
                float reach = sa.boundingRadius + sb.boundingRadius + Slop;
                if (Vector3.DistanceSquared(sa.center, sb.center) > reach * reach) continue;
                Collide(ba, sa, bb, sb, h);
            }
        }
    }

    /// <summary>
    /// Reduces a pair to points tested against a shape. A round shape presses into the other where
    /// there is one; two boxes are tested both ways, since a corner of either may be the one that
    /// sinks in.
    /// </summary>
    void Collide(int ba, in WorldShape sa, int bb, in WorldShape sb, float h)
    {
        bool aRound = sa.kind != ShapeKind.Box, bRound = sb.kind != ShapeKind.Box;
        if (aRound) RoundInto(ba, sa, bb, sb, h);
        else if (bRound) RoundInto(bb, sb, ba, sa, h);
        else
        {
            CornersInto(ba, sa, bb, sb, h);
            CornersInto(bb, sb, ba, sa, h);
        }
    }

    void RoundInto(int bf, in WorldShape feature, int bo, in WorldShape other, float h)
    {
        PointContact(bf, feature.p0, feature.radius, bo, other, h);
        if (feature.kind == ShapeKind.Capsule)
        {
            PointContact(bf, feature.p1, feature.radius, bo, other, h);
            // A capsule lying across a narrow ledge may touch with neither end, so its middle is
            // tested as well.
            PointContact(bf, (feature.p0 + feature.p1) * 0.5f, feature.radius, bo, other, h);
        }
    }

    void CornersInto(int bf, in WorldShape box, int bo, in WorldShape other, float h)
    {
        // The three bits of c pick the side on each axis: c = 5 is +X, -Y, +Z.
        for (int c = 0; c < 8; c++)
        {
            var p = box.center
                + box.axisX * ((c & 1) == 0 ? -box.half.X : box.half.X)
                + box.axisY * ((c & 2) == 0 ? -box.half.Y : box.half.Y)
                + box.axisZ * ((c & 4) == 0 ? -box.half.Z : box.half.Z);
            PointContact(bf, p, 0f, bo, other, h);
        }
    }

    /// <summary>
    /// A ball (or a corner, radius 0) of body <paramref name="bf"/> pressing into a shape of body
    /// <paramref name="bo"/>, or about to within this substep: such a coming contact lets the
    /// ball close only the gap, so fast bodies cannot pass through thin floors.
    /// </summary>
    void PointContact(int bf, Vector3 p, float r, int bo, in WorldShape other, float h)
    {
        other.Surface(p, out var surface, out var normal, out bool inside);
        float dist = Vector3.Distance(p, surface);
        // For a ball of radius 0.5, a centre 0.4 outside the surface gives depth 0.1, one 0.2
        // inside gives 0.7, and one 0.8 outside gives -0.3, a gap.
        float depth = inside ? r + dist : r - dist;
        var point = p - normal * r;
        var c = new Contact { a = bf, b = bo, normal = normal, depth = depth };
        float invMass = 0f, invI = 0f;
        Vector3 va = Vector3.Zero, vb = Vector3.Zero;
        if (bf >= 0)
        {
            var s = _states[bf];
            c.ra = point - s.com;
            invMass += s.invMass;
            // Turning makes the body easier to move at this point: the longer the arm across the
            // normal, the more it yields.
            invI += s.invInertia * Vector3.Cross(c.ra, normal).LengthSquared();
            va = s.v + Vector3.Cross(s.w, c.ra);
        }
        if (bo >= 0)
        {
            var s = _states[bo];
            c.rb = point - s.com;
            invMass += s.invMass;
            invI += s.invInertia * Vector3.Cross(c.rb, normal).LengthSquared();
            vb = s.v + Vector3.Cross(s.w, c.rb);
        }
        // Negative while approaching. With h = 0.02 and a gap of 0.1, a closing speed of 3 covers
        // 0.06 and the contact is skipped; at 6 it covers 0.12 and is kept.
        float closing = Vector3.Dot(va - vb, normal);
        // Apart by more than this substep can close: nothing to do yet.
        if (depth < -Slop && -depth > MathF.Max(0f, -closing) * h + Slop) return;
        float k = invMass + invI;
        if (k <= 0f) return;
        c.massN = 1f / k;
        Basis(normal, out c.t1, out c.t2);
        c.massT1 = 1f / MathF.Max(TangentK(c, c.t1), 1e-9f);
        c.massT2 = 1f / MathF.Max(TangentK(c, c.t2), 1e-9f);
        var bodyA = bf >= 0 ? _states[bf].body : null;
        var bodyB = bo >= 0 ? _states[bo].body : null;
        // The geometric mean, with 0.6 for the static world: a body with friction 0 slides on
        // everything.
        c.friction = MathF.Sqrt(MathF.Max(0f, bodyA?.friction ?? 0.6f) * MathF.Max(0f, bodyB?.friction ?? 0.6f));
        // The bouncier of the two decides; the static world adds no bounce.
        float e = MathF.Max(Math.Clamp(bodyA?.bounciness ?? 0f, 0f, 1f), Math.Clamp(bodyB?.bounciness ?? 0f, 0f, 1f));
        // Slow touches do not bounce, so resting bodies settle. A hard hit bounces even from a
        // few millimetres before it would have landed; a soft approach just closes the gap.
        float bounce = closing < -1f ? -e * closing : 0f;
        // Three cases: a bounce asks for speed apart (bounciness 0.5 hitting at 4 asks for 2), a
        // touch asks for 0, and a gap allows approach: 0.02 with h = 0.01 gives -2, which just
        // closes it. Existing overlap adds no speed here; CorrectPositions handles it.
        c.target = depth >= 0f || bounce > 0f ? bounce : depth / h;
        _contacts.Add(c);

        // A moving body wakes what it runs into.
        if (bo >= 0 && _states[bo].body._sleeping && closing < -SleepSpeed) _states[bo].body.WakeUp();
    }

    /// <summary>
    /// How much speed along t one unit of impulse produces between the two sides, counting both
    /// shift and turn.
    /// </summary>
    float TangentK(in Contact c, Vector3 t)
    {
        float k = 0f;
        if (c.a >= 0) { var s = _states[c.a]; k += s.invMass + s.invInertia * Vector3.Cross(c.ra, t).LengthSquared(); }
        if (c.b >= 0) { var s = _states[c.b]; k += s.invMass + s.invInertia * Vector3.Cross(c.rb, t).LengthSquared(); }
        return k;
    }

    /// <summary>
    /// Two unit vectors across n, which must itself be a unit vector. The choice by n.X keeps the
    /// first from vanishing: its length before normalising is at least 0.57.
    /// </summary>
    static void Basis(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        t1 = MathF.Abs(n.X) > 0.57f ? new Vector3(n.Y, -n.X, 0f) : new Vector3(0f, n.Z, -n.Y);
        t1 = Vector3.Normalize(t1);
        t2 = Vector3.Cross(n, t1);
    }

    /// <summary>
    /// The velocity of a body's point at arm r. A kinematic body's own velocity counts, so it can
    /// carry or push others though impulses do not change it.
    /// </summary>
    Vector3 PointVelocity(int b, Vector3 r)
    {
        if (b < 0) return Vector3.Zero;
        var s = _states[b];
        return s.v + Vector3.Cross(s.w, r);
    }

    /// <summary>
    /// Changes velocity and spin at once, so the next contact or joint in the same pass already
    /// sees the result.
    /// </summary>
    void ApplyImpulse(int b, Vector3 r, Vector3 impulse)
    {
        if (b < 0) return;
        var s = _states[b];
        if (!s.dynamic) return;
        s.v += impulse * s.invMass;
        s.w += Vector3.Cross(r, impulse) * s.invInertia;
        _states[b] = s;
    }

    void SolveContacts()
    {
        for (int i = 0; i < _contacts.Count; i++)
        {
            var c = _contacts[i];
            var rel = PointVelocity(c.a, c.ra) - PointVelocity(c.b, c.rb);
            float vn = Vector3.Dot(rel, c.normal);
            float jn = c.massN * (c.target - vn);
            float old = c.jn;
            // The total is kept from pulling, not the single change, so a later pass may take back
            // an earlier push. After a total of 2, a change of -3 leaves 0 and applies only -2.
            c.jn = MathF.Max(old + jn, 0f);
            jn = c.jn - old;
            var p = c.normal * jn;

            ApplyImpulse(c.a, c.ra, p);
            ApplyImpulse(c.b, c.rb, -p);

            // Friction, bounded by how hard the contact presses.
            rel = PointVelocity(c.a, c.ra) - PointVelocity(c.b, c.rb);
            // Uses the total updated just above, so friction fades as the contact lets go.
            float limit = c.friction * c.jn;
            float j1 = -Vector3.Dot(rel, c.t1) * c.massT1;
            float o1 = c.jt1;
            c.jt1 = Math.Clamp(o1 + j1, -limit, limit);
            j1 = c.jt1 - o1;
            float j2 = -Vector3.Dot(rel, c.t2) * c.massT2;
            float o2 = c.jt2;
            c.jt2 = Math.Clamp(o2 + j2, -limit, limit);
            j2 = c.jt2 - o2;
            var pt = c.t1 * j1 + c.t2 * j2;
            ApplyImpulse(c.a, c.ra, pt);
            ApplyImpulse(c.b, c.rb, -pt);
            // The totals must survive to the next pass, and c is only a copy.
            _contacts[i] = c;
        }
    }

    /// <summary>
    /// Shifts centres directly without touching velocities, so pushing bodies apart adds no speed.
    /// It uses the depths and errors measured before the move.
    /// </summary>
    void CorrectPositions()
    {
        for (int i = 0; i < _contacts.Count; i++)
        {
            var c = _contacts[i];
            // Depth 0.015 leaves 0.01 to correct, of which 0.6 is taken: 0.006 in all, split by
            // inverse mass so the lighter body moves more. Coming contacts have negative depth and
            // drop out.
            float depth = c.depth - Slop;
            if (depth <= 0f) continue;
            float wa = c.a >= 0 ? _states[c.a].invMass : 0f, wb = c.b >= 0 ? _states[c.b].invMass : 0f;
            float total = wa + wb;
            if (total <= 0f) continue;
            // Several corners of one face share the push.
            var push = c.normal * (depth * PositionShare / total);
            if (c.a >= 0 && wa > 0f) { var s = _states[c.a]; s.com += push * wa / Share(c.a); _states[c.a] = s; }
            if (c.b >= 0 && wb > 0f) { var s = _states[c.b]; s.com -= push * wb / Share(c.b); _states[c.b] = s; }
        }
        for (int i = 0; i < _jointStates.Count; i++)
        {
            var j = _jointStates[i];
            float wa = j.a >= 0 ? _states[j.a].invMass : 0f, wb = j.b >= 0 ? _states[j.b].invMass : 0f;
            float total = wa + wb;
            if (total <= 0f) continue;
            // Takes out half the measured anchor error. It points from b's anchor to a's, so a
            // moves against it and b along it.
            var fix = j.error * (0.5f / total);
            if (j.a >= 0 && wa > 0f) { var s = _states[j.a]; s.com -= fix * wa; _states[j.a] = s; }
            if (j.b >= 0 && wb > 0f) { var s = _states[j.b]; s.com += fix * wb; _states[j.b] = s; }
        }
    }

    /// <summary>
    /// Counts the body's contacts with all partners. A box on four corners then moves by the
    /// average of the four pushes, not their sum.
    /// </summary>
    int Share(int body)
    {
        int n = 0;
        for (int i = 0; i < _contacts.Count; i++)
            if (_contacts[i].a == body || _contacts[i].b == body) n++;
        return Math.Max(1, n);
    }

    // ---- joints ----

    void PrepareJoints(float h)
    {
        _jointStates.Clear();
        for (int i = 0; i < _joints.Count; i++)
        {
            var joint = _joints[i];
            if (!joint.isActiveAndEnabled) continue;
            var own = joint.GetComponent<Rigidbody>();
            // Without an active body of its own in this substep the joint has nothing to move.
            if (own == null || own._stepIndex < 0) continue;
            // Must run before the anchors are read below.
            joint.AnchorIfMoved();
            int a = own._stepIndex;
            int b = joint.connectedBody != null && joint.connectedBody.isAlive ? joint.connectedBody._stepIndex : -1;
            // An active partner that was not gathered has no state to solve against. The joint is
            // left out rather than pinned to the world.
            if (joint.connectedBody != null && b < 0 && joint.connectedBody.isActiveAndEnabled) continue;
            var sa = _states[a];
            // Jointed bodies rest and wake together.
            if (b >= 0)
            {
                var sb = _states[b];
                // Takes effect at the next gathering; in this substep the sleeping side still
                // holds still.
                if (sa.dynamic != sb.dynamic && !sa.body.isKinematic && !sb.body.isKinematic)
                {
                    sa.body.WakeUp(); sb.body.WakeUp();
                }
            }
            // The state's pose carries no scale, so the object's scale is applied to the local
            // anchor separately.
            var worldA = PoseOf(sa).TransformAnchor(joint._anchorOnSelf, joint.transform.lossyScale);
            Vector3 worldB;
            if (b >= 0)
            {
                var sb = _states[b];
                worldB = PoseOf(sb).TransformAnchor(joint._anchorOnOther, sb.body.transform.lossyScale);
            }
            else worldB = joint._anchorOnOther;
            _jointStates.Add(new JointState
            {
                a = a,
                b = b,
                ra = worldA - sa.com,
                rb = b >= 0 ? worldB - _states[b].com : Vector3.Zero,
                error = worldA - worldB,
            });
        }
    }

    /// <summary>
    /// Finds, joint by joint, the impulse that brings both anchors to the same velocity. Unlike a
    /// contact it may pull as well as push, so no total is kept or limited.
    /// </summary>
    void SolveJoints(float h)
    {
        for (int i = 0; i < _jointStates.Count; i++)
        {
            var j = _jointStates[i];
            var sa = _states[j.a];
            float ima = sa.invMass, iia = sa.invInertia, imb = 0f, iib = 0f;
            if (j.b >= 0) { imb = _states[j.b].invMass; iib = _states[j.b].invInertia; }
            if (ima + imb <= 0f) continue;
            // This matrix maps an impulse at the anchors to the change in their relative velocity;
            // its inverse gives the impulse for a wanted change.
            var k = new Matrix4x4();
            AddPointMass(ref k, ima, iia, j.ra);
            AddPointMass(ref k, imb, iib, j.rb);
            // Only the upper 3 x 3 is used; the 1 in the corner makes the whole matrix invertible.
            k.M44 = 1f;
            if (!Matrix4x4.Invert(k, out var inv)) continue;
            var rel = PointVelocity(j.a, j.ra) - PointVelocity(j.b, j.rb);
            // Cancels the relative velocity and adds speed against the error: 0.01 apart with h =
            // 0.01 asks for 0.3, closing three tenths of the gap in this substep.
            var want = -rel - j.error * (JointStiffness / h);
            var impulse = Vector3.TransformNormal(want, inv);
            ApplyImpulse(j.a, j.ra, impulse);
            ApplyImpulse(j.b, j.rb, -impulse);
        }
    }

    /// <summary>
    /// Adds to k, so calling it for both sides sums them; a static side passes zeros and adds
    /// nothing. With r = (0,2,0) and both inverses 1, the diagonal is 5, 1, 5: a push along the arm
    /// turns nothing.
    /// </summary>
    static void AddPointMass(ref Matrix4x4 k, float invMass, float invInertia, Vector3 r)
    {
        // invMass·I + invInertia·(|r|²·I − r·rᵀ), in the upper 3 x 3.
        float r2 = r.LengthSquared();
        k.M11 += invMass + invInertia * (r2 - r.X * r.X);
        k.M22 += invMass + invInertia * (r2 - r.Y * r.Y);
        k.M33 += invMass + invInertia * (r2 - r.Z * r.Z);
        k.M12 -= invInertia * r.X * r.Y; k.M21 -= invInertia * r.X * r.Y;
        k.M13 -= invInertia * r.X * r.Z; k.M31 -= invInertia * r.X * r.Z;
        k.M23 -= invInertia * r.Y * r.Z; k.M32 -= invInertia * r.Y * r.Z;
    }

    readonly struct Pose(Vector3 origin, Quaternion rotation)
    {
        public readonly Vector3 origin = origin;
        public readonly Quaternion rotation = rotation;
        public Vector3 TransformAnchor(Vector3 local, Vector3 scale) => origin + Vector3.Transform(local * scale, rotation);
    }

    /// <summary>
    /// Undoes the shift from origin to centre of mass, using the current rotation.
    /// </summary>
    static Pose PoseOf(in BodyState s) => new(s.com - Vector3.Transform(s.comOffset, s.rotation), s.rotation);

    // ---- writing back ----

    void WriteBack(float h)
    {
        // Parents first: moving a parent afterwards would carry along a child whose world pose had
        // already been set.
        for (int n = 0; n < _writeOrder.Count; n++)
        {
            int i = _writeOrder[n];
            var st = _states[i];
            var b = st.body;
            var pose = PoseOf(st);
            b.transform.SetPositionAndRotation(pose.origin, pose.rotation);
            b._velocity = st.v;
            b._angularVelocity = st.w;
            // Both speeds must be low; one faster substep sets the still time back to zero.
            if (st.v.LengthSquared() < SleepSpeed * SleepSpeed && st.w.LengthSquared() < SleepSpeed * SleepSpeed)
            {
                b._stillTime += h;
                // At h = 0.02 this takes about 25 still substeps in a row.
                if (b._stillTime >= SleepAfter && !HasAwakeJointNeighbour(b))
                {
                    b._sleeping = true;
                    // Leftover speed would otherwise feed into contacts and joints, which read a
                    // sleeper's velocity as well.
                    b._velocity = Vector3.Zero;
                    b._angularVelocity = Vector3.Zero;
                }
            }
            else b._stillTime = 0f;
        }
    }

    /// <summary>
    /// Looks at direct joint partners only, from whichever end of the joint b sits on.
    /// </summary>
    bool HasAwakeJointNeighbour(Rigidbody b)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!j.isActiveAndEnabled) continue;
            var own = j.GetComponent<Rigidbody>();
            Rigidbody? other = ReferenceEquals(own, b) ? j.connectedBody : ReferenceEquals(j.connectedBody, b) ? own : null;
            // A partner that has itself been still long enough does not count; otherwise two
            // resting bodies would wait for each other and neither would sleep.
            if (other != null && other.isActiveAndEnabled && !other.isKinematic && !other._sleeping && other._stillTime < SleepAfter) return true;
        }
        return false;
    }
}
