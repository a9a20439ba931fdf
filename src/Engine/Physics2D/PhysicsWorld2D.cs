using System.Numerics;
using Engine.Hosting;

namespace Engine.Physics;

/// <summary>
/// The host's 2D physics: steps every enabled body in each 50 Hz fixed step (<see cref="FramePhase.FixedUpdate"/>,
/// after the behaviours' <c>FixedUpdate</c>), and answers overlap and ray queries. A step is cut into sub-steps of
/// at most <see cref="MaxDegreesPerSubstep"/> of turn so fast pins do not pass through a needle. Overlaps are
/// resolved by turning the lighter dynamic body out of the way within its hinge limits, passing on the pusher's
/// surface speed and taking the matching momentum from the pusher; a body that cannot give way stops the pusher.
/// Contacts begin when shapes touch and end when they part by more than <see cref="ContactSkin"/>; their callbacks
/// run after the step, in the order the contacts were found. The same inputs always give the same result.
/// </summary>
public sealed class PhysicsWorld2D
{
    readonly List<Rigidbody2D?> _bodies = new();
    readonly List<Collider2D?> _colliders = new();
    bool _gaps;
    readonly Dictionary<long, (Collider2D A, Collider2D B, float Apart)> _contacts = new();
    readonly List<long> _scratchKeys = new();
    readonly List<(Collider2D A, Collider2D B, bool Begin, Vector2 Point, Vector2 Normal)> _events = new();
    readonly List<IContactHandler2D> _handlers = new();
    readonly Vector2[] _scratch = new Vector2[64];
    readonly Vector2[] _scratchB = new Vector2[64];

    PhysicsWorld2D(EngineHost host)
    {
        Host = host;
        host.AddFrameStep(FrameSlot.Physics, () => Step(Host.Time.FixedDeltaTime));
    }

    public EngineHost Host { get; }

    public static PhysicsWorld2D For(EngineHost host) => host.GetService(static h => new PhysicsWorld2D(h));

    public float MaxDegreesPerSubstep { get; set; } = 2f;
    public int MaxSubsteps { get; set; } = 32;
    public float ContactSkin { get; set; } = 0.05f;

    /// <summary>Seconds two colliders must stay apart before their contact ends, so a chattering touch counts once.</summary>
    public float ContactEndDelay { get; set; } = 0.1f;

    /// <summary>Contacts that are touching now.</summary>
    public int ContactCount => _contacts.Count;

    internal void Add(Rigidbody2D b)
    {
        if (!_bodies.Contains(b)) _bodies.Add(b);
    }

    internal void Remove(Rigidbody2D b)
    {
        var i = _bodies.IndexOf(b);
        if (i >= 0) { _bodies[i] = null; _gaps = true; }
    }

    internal void Add(Collider2D c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void Remove(Collider2D c)
    {
        var i = _colliders.IndexOf(c);
        if (i >= 0) { _colliders[i] = null; _gaps = true; }
        // Its contacts end without callbacks: the collider is going away.
        _scratchKeys.Clear();
        foreach (var kv in _contacts)
            if (kv.Value.A == c || kv.Value.B == c) _scratchKeys.Add(kv.Key);
        foreach (var k in _scratchKeys) _contacts.Remove(k);
    }

    static bool Live(Behaviour? b) => b != null && b.IsActiveAndEnabled;

    static bool Moves(Rigidbody2D? b) => b != null && b.IsActiveAndEnabled && b.BodyType != BodyType2D.Static;

    static bool Awake(Rigidbody2D? b) => Moves(b) && !(b!.BodyType == BodyType2D.Dynamic && b.IsSleeping);

    static bool IsDynamic(Rigidbody2D? b) => b != null && b.IsActiveAndEnabled && b.BodyType == BodyType2D.Dynamic;

    // ---- the step ----

    /// <summary>One fixed step of <paramref name="dt"/> seconds (the frame calls this).</summary>
    public void Step(float dt)
    {
        if (_gaps)
        {
            _bodies.RemoveAll(static b => b == null);
            _colliders.RemoveAll(static c => c == null);
            _gaps = false;
        }
        for (int i = 0; i < _colliders.Count; i++)
            if (Live(_colliders[i])) _colliders[i]!.RefreshShape();

        float maxTurn = 0f;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!Moves(b)) continue;
            b!.PushedThisStep = false;
            if (b.BodyType == BodyType2D.Dynamic)
            {
                if (b.IsSleeping) continue;
                var w = b.AngularVelocity;
                w += b.PendingTorque / b.SafeInertia * MathUtil.Rad2Deg * dt;
                b.PendingTorque = 0f;
                if (b.Hinge is { } hinge)
                {
                    hinge.EnsureReference();
                    if (hinge.UseSpring)
                    {
                        var torque = -hinge.Stiffness * hinge.JointAngle * MathUtil.Deg2Rad - hinge.Damping * w * MathUtil.Deg2Rad;
                        w += torque / b.SafeInertia * MathUtil.Rad2Deg * dt;
                    }
                }
                w *= 1f / (1f + dt * MathF.Max(0f, b.AngularDrag));
                b.SetVelocityQuiet(w);
            }
            maxTurn = MathF.Max(maxTurn, MathF.Abs(b.AngularVelocity) * dt);
        }

        int n = (int)MathF.Ceiling(maxTurn / MathF.Max(MaxDegreesPerSubstep, 0.01f));
        n = Math.Clamp(n, 1, Math.Max(1, MaxSubsteps));
        float h = dt / n;
        for (int s = 0; s < n; s++)
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                var b = _bodies[i];
                if (!Moves(b) || b!.IsSleeping || b.AngularVelocity == 0f) continue;
                Turn(b, b.AngularVelocity * h);
            }
            ResolveOverlaps(h);
            TrackContacts(h);
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!IsDynamic(b) || b!.IsSleeping) continue;
            if (b.CanSleep && !b.PushedThisStep && MathF.Abs(b.AngularVelocity) < b.SleepAngularVelocity)
            {
                b.SleepTimer += dt;
                if (b.SleepTimer >= b.TimeToSleep - 1e-6f) b.Sleep();
            }
            else b.SleepTimer = 0f;
        }
        Dispatch();
    }

    /// <summary>Turns a body, keeping a hinged one inside its limits, and moves its colliders with it.</summary>
    void Turn(Rigidbody2D b, float degrees)
    {
        if (b.Hinge is { UseLimits: true } hinge && b.BodyType == BodyType2D.Dynamic)
        {
            hinge.EnsureReference();
            var angle = hinge.JointAngle;
            var target = Math.Clamp(angle + degrees, MathF.Min(hinge.LowerAngle, 0f), MathF.Max(hinge.UpperAngle, 0f));
            if (target != angle + degrees)
            {
                // At the stop the swing ends.
                b.SetVelocityQuiet(0f);
            }
            degrees = target - angle;
        }
        b.TurnBy(degrees);
        RefreshCollidersOf(b);
    }

    void RefreshCollidersOf(Rigidbody2D b)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (Live(c) && c!.AttachedRigidbody == b) c.RefreshShape();
        }
    }

    void ResolveOverlaps(float h)
    {
        int count = _colliders.Count;
        for (int i = 0; i < count; i++)
        {
            var a = _colliders[i];
            if (!Live(a) || a!.IsTrigger) continue;
            for (int j = i + 1; j < count; j++)
            {
                var b = _colliders[j];
                if (!Live(b) || b!.IsTrigger) continue;
                var ba = a.AttachedRigidbody;
                var bb = b.AttachedRigidbody;
                if (ba == bb) continue;
                bool da = IsDynamic(ba), db = IsDynamic(bb);
                if (!da && !db) continue;
                if (!Awake(ba) && !Awake(bb)) continue;
                var sep = Geometry2D.Separation(a.Shape, b.Shape, out _);
                if (sep >= 0f) continue;
                // The lighter dynamic body gives way.
                bool pushB = db && (!da || bb!.SafeInertia <= ba!.SafeInertia);
                if (pushB) Resolve(b, bb!, a, ba, h);
                else Resolve(a, ba!, b, bb, h);
            }
        }
    }

    void Resolve(Collider2D pushedCollider, Rigidbody2D pushed, Collider2D pusherCollider, Rigidbody2D? pusher, float h)
    {
        Geometry2D.Separation(pushedCollider.Shape, pusherCollider.Shape, out var normal); // from pushed to pusher
        var point = pusherCollider.WorldCenter;
        var pivotP = pushed.Pivot;
        var armP = point - pivotP;
        var leverP = Geometry2D.Cross(armP, normal);
        // The pusher's speed at the contact along the normal, as a turn rate of the pushed body (deg/s).
        float matched = 0f;
        bool pusherMoves = Moves(pusher) && pusher!.AngularVelocity != 0f;
        if (pusherMoves && MathF.Abs(leverP) > 1e-5f)
        {
            var r = point - pusher!.Pivot;
            var v = new Vector2(-r.Y, r.X) * (pusher.AngularVelocity * MathUtil.Deg2Rad);
            matched = Vector2.Dot(v, normal) / leverP * MathUtil.Rad2Deg;
            // Near a tip the lever is short and the matched rate explodes; no flick faster than the pusher's
            // sideways speed allows.
            var arm2 = MathF.Max(armP.LengthSquared(), 1e-6f);
            var sideways = MathF.Abs(Geometry2D.Cross(armP, v)) / arm2 * MathUtil.Rad2Deg;
            matched = Math.Clamp(matched, -2f * sideways, 2f * sideways);
        }
        // Only a moving pusher keeps a body awake; one resting against something still may fall asleep.
        if (pusherMoves)
        {
            pushed.WakeUp();
            pushed.PushedThisStep = true;
        }

        float sign;
        if (MathF.Abs(matched) > 1e-4f) sign = MathF.Sign(matched);
        else if (pushed.AngularVelocity != 0f) sign = -MathF.Sign(pushed.AngularVelocity);
        else sign = 0f;

        float turn = float.NaN;
        if (sign != 0f) turn = SeparatingTurn(pushedCollider, pushed, pusherCollider, sign);
        else
        {
            var up = SeparatingTurn(pushedCollider, pushed, pusherCollider, 1f);
            var down = SeparatingTurn(pushedCollider, pushed, pusherCollider, -1f);
            if (!float.IsNaN(up) && (float.IsNaN(down) || up <= down)) { sign = 1f; turn = up; }
            else if (!float.IsNaN(down)) { sign = -1f; turn = down; }
        }

        if (!float.IsNaN(turn))
        {
            Turn(pushed, sign * turn);
            var before = pushed.AngularVelocity;
            if (MathF.Abs(matched) > 1e-4f)
            {
                // An inelastic touch: the pushed body takes the pusher's speed along the normal, and the pusher
                // loses the angular momentum that costs.
                if (sign * before < sign * matched)
                {
                    pushed.SetVelocityQuiet(matched);
                    if (IsDynamic(pusher))
                    {
                        var impulse = pushed.SafeInertia * (matched - before) * MathUtil.Deg2Rad / leverP;
                        var leverQ = Geometry2D.Cross(point - pusher!.Pivot, normal);
                        var w = pusher.AngularVelocity;
                        var next = w - impulse * leverQ / pusher.SafeInertia * MathUtil.Rad2Deg;
                        // Never turned back by what it pushes.
                        if (MathF.Sign(next) != MathF.Sign(w)) next = 0f;
                        pusher.SetVelocityQuiet(next);
                    }
                }
            }
            else pushed.SetVelocityQuiet(0f);
            return;
        }

        // The pushed body cannot give way: the pusher is stopped where it touches.
        if (IsDynamic(pusher))
        {
            float back = -MathF.Sign(pusher!.AngularVelocity);
            if (back == 0f) back = -sign;
            var undo = SeparatingTurn(pusherCollider, pusher, pushedCollider, back);
            if (!float.IsNaN(undo)) Turn(pusher, back * undo);
            pusher.SetVelocityQuiet(-pusher.AngularVelocity * Math.Clamp(pusher.Restitution, 0f, 1f));
            pusher.PushedThisStep = true;
        }
    }

    /// <summary>
    /// The smallest turn (degrees, in the direction of <paramref name="sign"/>) of a body that parts its collider from
    /// another, within its hinge limits; NaN when there is none.
    /// </summary>
    float SeparatingTurn(Collider2D mover, Rigidbody2D body, Collider2D other, float sign)
    {
        float max = 60f;
        if (body.Hinge is { UseLimits: true } hinge)
        {
            hinge.EnsureReference();
            var angle = hinge.JointAngle;
            max = sign > 0 ? MathF.Max(hinge.UpperAngle, 0f) - angle : angle - MathF.Min(hinge.LowerAngle, 0f);
            if (max <= 1e-5f) return float.NaN;
        }
        if (mover.IsCircle == false && mover.WorldVertexCount > _scratch.Length) return float.NaN;
        var pivot = body.Pivot;
        var otherShape = other.Shape;
        const float coarse = 0.25f;
        float lo = 0f, hi = float.NaN;
        for (float a = coarse; ; a += coarse)
        {
            if (a > max) a = max;
            var turned = mover.Turned(pivot, sign * a, _scratch);
            if (Geometry2D.Separation(turned, otherShape, out _) >= 0f) { hi = a; break; }
            lo = a;
            if (a >= max) break;
        }
        if (float.IsNaN(hi)) return float.NaN;
        for (int k = 0; k < 14; k++)
        {
            var mid = (lo + hi) * 0.5f;
            var turned = mover.Turned(pivot, sign * mid, _scratch);
            if (Geometry2D.Separation(turned, otherShape, out _) >= 0f) hi = mid;
            else lo = mid;
        }
        return hi;
    }

    static long Key(Collider2D a, Collider2D b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    void TrackContacts(float h)
    {
        int count = _colliders.Count;
        for (int i = 0; i < count; i++)
        {
            var a = _colliders[i];
            if (!Live(a)) continue;
            for (int j = i + 1; j < count; j++)
            {
                var b = _colliders[j];
                if (!Live(b)) continue;
                var ba = a!.AttachedRigidbody;
                var bb = b!.AttachedRigidbody;
                if (ba == bb) continue;
                if (!Moves(ba) && !Moves(bb)) continue;
                var key = Key(a, b);
                var sep = Geometry2D.Separation(a.Shape, b.Shape, out var normal);
                if (!_contacts.TryGetValue(key, out var known))
                {
                    if (sep > Geometry2D.TouchTolerance) continue;
                    _contacts[key] = (a, b, 0f);
                    _events.Add((a, b, true, (a.WorldCenter + b.WorldCenter) * 0.5f, normal));
                    continue;
                }
                if (sep <= ContactSkin)
                {
                    if (known.Apart > 0f) _contacts[key] = (a, b, 0f);
                    continue;
                }
                var apart = known.Apart + h;
                if (apart + 1e-6f < ContactEndDelay)
                {
                    _contacts[key] = (a, b, apart);
                    continue;
                }
                _contacts.Remove(key);
                _events.Add((a, b, false, (a.WorldCenter + b.WorldCenter) * 0.5f, normal));
                ba?.WakeUp();
                bb?.WakeUp();
            }
        }
    }

    void Dispatch()
    {
        if (_events.Count == 0) return;
        for (int i = 0; i < _events.Count; i++)
        {
            var (a, b, begin, point, normal) = _events[i];
            bool trigger = a.IsTrigger || b.IsTrigger;
            var ra = a.AttachedRigidbody;
            var rb = b.AttachedRigidbody;
            Send(new Contact2D(a, b, ra, rb, point, normal, trigger), begin);
            Send(new Contact2D(b, a, rb, ra, point, -normal, trigger), begin);
        }
        _events.Clear();
    }

    void Send(in Contact2D c, bool begin)
    {
        try
        {
            if (c.Body != null)
            {
                if (begin) c.Body.RaiseBegan(c);
                else c.Body.RaiseEnded(c);
            }
        }
        catch (Exception e) { Host.LogException(e); }
        SendTo(c.Collider.GameObject, c, begin);
        if (c.Body != null && c.Body.GameObject != c.Collider.GameObject) SendTo(c.Body.GameObject, c, begin);
    }

    void SendTo(GameObject go, in Contact2D c, bool begin)
    {
        if (go.IsDestroyed) return;
        _handlers.Clear();
        go.GetComponents(_handlers);
        for (int i = 0; i < _handlers.Count; i++)
        {
            var handler = _handlers[i];
            if (handler is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                if (begin) handler.OnContactBegin(c);
                else handler.OnContactEnd(c);
            }
            catch (Exception e) { Host.LogException(e); }
        }
        _handlers.Clear();
    }

    // ---- queries ----

    static bool Accept(Collider2D? c, int layerMask, bool includeTriggers) =>
        Live(c) && ((1 << c!.GameObject.Layer) & layerMask) != 0 && (includeTriggers || !c.IsTrigger);

    /// <summary>The first collider (in the order they were enabled) holding the point, edges included.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = ~0, bool includeTriggers = true)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (Accept(c, layerMask, includeTriggers) && c!.OverlapPoint(point)) return c;
        }
        return null;
    }

    public Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = ~0, bool includeTriggers = true)
    {
        return Touching(new Shape2D(center, radius), layerMask, includeTriggers, null);
    }

    /// <summary>Every collider touching the circle, added to <paramref name="results"/>; returns how many.</summary>
    public int OverlapCircleAll(Vector2 center, float radius, List<Collider2D> results, int layerMask = ~0, bool includeTriggers = true)
    {
        int before = results.Count;
        Touching(new Shape2D(center, radius), layerMask, includeTriggers, results);
        return results.Count - before;
    }

    /// <summary>The first collider touching the probe, or with <paramref name="all"/> every one added to it (and null returned).</summary>
    Collider2D? Touching(in Shape2D probe, int layerMask, bool includeTriggers, List<Collider2D>? all)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Accept(c, layerMask, includeTriggers)) continue;
            c!.RefreshShape();
            if (Geometry2D.Separation(c.Shape, probe, out _) > Geometry2D.TouchTolerance) continue;
            if (all == null) return c;
            all.Add(c);
        }
        return null;
    }

    /// <summary>The first collider touching a box of <paramref name="size"/> turned by <paramref name="angle"/> degrees.</summary>
    public Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle = 0f, int layerMask = ~0, bool includeTriggers = true)
    {
        var h = size * 0.5f;
        var (sin, cos) = MathF.SinCos(angle * MathUtil.Deg2Rad);
        Span<Vector2> local = [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)];
        for (int i = 0; i < 4; i++)
            _scratchB[i] = center + new Vector2(local[i].X * cos - local[i].Y * sin, local[i].X * sin + local[i].Y * cos);
        return Touching(new Shape2D(_scratchB.AsSpan(0, 4)), layerMask, includeTriggers, null);
    }

    /// <summary>The nearest collider along a ray and the distance to it; a collider holding the origin is hit at 0.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = ~0, bool includeTriggers = true)
    {
        RaycastHit2D best = default;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Accept(c, layerMask, includeTriggers)) continue;
            if (c!.Raycast(origin, direction, distance, out var hit) && hit.Distance < bestDistance)
            {
                best = hit;
                bestDistance = hit.Distance;
            }
        }
        return best;
    }
}

/// <summary>Queries on the current host's 2D physics world.</summary>
public static class Physics2D
{
    static PhysicsWorld2D World => PhysicsWorld2D.For(EngineHost.RequireCurrent());

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = ~0) => World.OverlapPoint(point, layerMask);
    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = ~0) => World.OverlapCircle(center, radius, layerMask);
    public static int OverlapCircleAll(Vector2 center, float radius, List<Collider2D> results, int layerMask = ~0) =>
        World.OverlapCircleAll(center, radius, results, layerMask);
    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle = 0f, int layerMask = ~0) => World.OverlapBox(center, size, angle, layerMask);
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = ~0) =>
        World.Raycast(origin, direction, distance, layerMask);
}
