// The physics world's callbacks: trigger and contact events collected after a step and sent to the objects' components.
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Taxi.Engine;

public sealed partial class PhysicsWorld
{
    // ------------------------------------------------------------------ callbacks

    private void CollectEvents()
    {
        // Only queues events; no component code runs here. List order is the order in which pairs
        // began, which keeps callbacks in a stable order.
        for (int i = 0; i < _triggers.Count; i++)
        {
            var p = _triggers[i];
            if (p.Dead) continue;
            // An overlap is noted afresh in each step it lasts. Noted in steps 10 and 11 but not
            // 12, it exits in step 12. The first step queues both enter and stay.
            if (p.LastStep == _step)
            {
                if (!p.Entered) _events.Add(new Event(EventKind.TriggerEnter, p, null));
                _events.Add(new Event(EventKind.TriggerStay, p, null));
            }
            else _events.Add(new Event(EventKind.TriggerExit, p, null));
        }
        for (int i = 0; i < _contacts.Count; i++)
        {
            var p = _contacts[i];
            if (p.Dead) continue;
            // Queued even when Count is back at zero, so a touch that began and ended within one
            // step is still reported.
            if (!p.Entered) _events.Add(new Event(EventKind.ContactEnter, null, p));
            if (p.Count > 0)
            {
                // Touching again within the grace steps carries on the same contact, without a
                // second enter.
                p.ApartSince = -1;
                _events.Add(new Event(EventKind.ContactStay, null, p));
            }
            else
            {
                // a contact that breaks for a step or two while bodies settle or scrape is still one contact
                if (p.ApartSince < 0) p.ApartSince = _step;
                // With 3 grace steps, a contact first found apart in step 10 still sends stay in
                // 10, 11 and 12, and exit in 13.
                if (_step - p.ApartSince >= ContactGraceSteps) _events.Add(new Event(EventKind.ContactExit, null, p));
                else if (p.Entered) _events.Add(new Event(EventKind.ContactStay, null, p));
            }
        }
    }

    private void Dispatch()
    {
        if (_events.Count == 0) return;
        // Callbacks may end pairs through EndPairsOf. While this is set, dead pairs are only
        // marked, because queued events still point at them and a pooled pair could be reused.
        _dispatching = true;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var ev = _events[i];
                if (ev.Trigger is { } t)
                {
                    // An earlier callback in this same queue may have ended the pair.
                    if (t.Dead) continue;
                    switch (ev.Kind)
                    {
                        case EventKind.TriggerEnter:
                            // Set before sending, so if the callback ends the pair, EndPairsOf
                            // knows that an exit is due.
                            t.Entered = true;
                            SendTrigger(t.Trigger, t.Other, CallbackKind.Enter);
                            // The first side's callback may have ended the pair; then the other
                            // side is not told of an enter.
                            if (!t.Dead) SendTrigger(t.Other, t.Trigger, CallbackKind.Enter);
                            break;
                        case EventKind.TriggerStay:
                            SendTrigger(t.Trigger, t.Other, CallbackKind.Stay);
                            if (!t.Dead) SendTrigger(t.Other, t.Trigger, CallbackKind.Stay);
                            break;
                        default:
                            // Marked first, so a callback that removes one of the colliders cannot
                            // cause a second exit through EndPairsOf. Both sides are then told
                            // without a further check.
                            t.Dead = true;
                            if (t.Entered)
                            {
                                SendTrigger(t.Trigger, t.Other, CallbackKind.Exit);
                                SendTrigger(t.Other, t.Trigger, CallbackKind.Exit);
                            }
                            break;
                    }
                }
                else if (ev.Contact is { } c)
                {
                    if (c.Dead) continue;
                    switch (ev.Kind)
                    {
                        case EventKind.ContactEnter:
                            // Same order as for triggers: mark, tell A, then tell B only if the
                            // pair still lives.
                            c.Entered = true;
                            SendContact(c, true, CallbackKind.Enter);
                            if (!c.Dead) SendContact(c, false, CallbackKind.Enter);
                            break;
                        case EventKind.ContactStay:
                            SendContact(c, true, CallbackKind.Stay);
                            if (!c.Dead) SendContact(c, false, CallbackKind.Stay);
                            break;
                        default:
                            c.Dead = true;
                            if (c.Entered)
                            {
                                SendContact(c, true, CallbackKind.Exit);
                                SendContact(c, false, CallbackKind.Exit);
                            }
                            break;
                    }
                }
            }
        }
        finally
        {
            // The queue is emptied before the dead pairs go back to their pools, so no event is
            // left pointing at a reused pair.
            _events.Clear();
            _dispatching = false;
            ReleaseDead();
        }
    }

    /// <summary>Ends every pair the collider is part of; only the other side hears of it.</summary>
    private void EndPairsOf(Collider c)
    {
        bool any = false;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var p = _triggers[i];
            if (p.Dead || (p.Trigger != c && p.Other != c)) continue;
            // Marked before the callback, so a nested call for either collider passes this pair
            // by.
            p.Dead = true;
            any = true;
            // Sent at once, not queued, and only if the other side had been told of the enter.
            if (p.Entered) SendTrigger(p.Trigger == c ? p.Other : p.Trigger, c, CallbackKind.Exit);
        }
        for (int i = 0; i < _contacts.Count; i++)
        {
            var p = _contacts[i];
            if (p.Dead || (p.A != c && p.B != c)) continue;
            p.Dead = true;
            any = true;
            // The flag picks the receiver: when c is B, A is told, and the other way round.
            if (p.Entered) SendContact(p, p.B == c, CallbackKind.Exit);
        }
        // During a dispatch the release is left to the end of Dispatch.
        if (any && !_dispatching) ReleaseDead();
    }

    /// <summary>
    /// Closes the gaps in place and keeps the order of the living pairs, on which the callback
    /// order rests. For a, b (dead), c: a stays at 0, c moves to 1, and the last slot is cut off.
    /// </summary>
    private void ReleaseDead()
    {
        int w = 0;
        for (int r = 0; r < _triggers.Count; r++)
        {
            var p = _triggers[r];
            if (p.Dead)
            {
                // With the key gone, the next overlap of these two starts a new pair with its own
                // enter.
                _triggerMap.Remove(p.Key);
                // A pooled pair must not keep colliders alive.
                p.Trigger = null!;
                p.Other = null!;
                _triggerPool.Push(p);
            }
            else _triggers[w++] = p;
        }
        if (w < _triggers.Count) _triggers.RemoveRange(w, _triggers.Count - w);

        w = 0;
        for (int r = 0; r < _contacts.Count; r++)
        {
            var p = _contacts[r];
            if (p.Dead)
            {
                _contactMap.Remove(p.Key);
                p.A = null!;
                p.B = null!;
                _contactPool.Push(p);
            }
            else _contacts[w++] = p;
        }
        if (w < _contacts.Count) _contacts.RemoveRange(w, _contacts.Count - w);
    }

    private enum CallbackKind { Enter, Stay, Exit }

    private void SendTrigger(Collider self, Collider other, CallbackKind kind)
    {
        SendTriggerTo(self.GameObject, other, kind);
        // A collider on a child object also reports to the object that holds the rigid body; when
        // both are the same object, it is told once.
        var rbObject = self.Body?.Rb?.GameObject;
        if (rbObject != null && rbObject != self.GameObject) SendTriggerTo(rbObject, other, kind);
    }

    private void SendTriggerTo(GameObject go, Collider other, CallbackKind kind)
    {
        // Tested at each send, since an earlier callback may have switched the object off or
        // destroyed it. Exits are dropped then too.
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        var comps = go.Components;
        int n = comps.Count;
        // The count is taken beforehand, so components added by a callback do not hear this event;
        // the second test guards against a list that shrank.
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case CallbackKind.Enter: comp.OnTriggerEnter(other); break;
                    case CallbackKind.Stay: comp.OnTriggerStay(other); break;
                    default: comp.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                // A failing component is logged and the rest still get their callback.
                Scene.App.Log.Error($"Exception in OnTrigger{kind} of {comp}: {ex}");
            }
        }
    }

    /// <summary>Tells one side of a contact (A, or B when <paramref name="toA"/> is false) about the other.</summary>
    private void SendContact(ContactPair p, bool toA, CallbackKind kind)
    {
        var self = toA ? p.A : p.B;
        var other = toA ? p.B : p.A;
        // ReleaseDead clears both colliders, so a pair already released is passed over.
        if (self == null || other == null) return;
        SendContactTo(self.GameObject, p, toA, other, kind);
        var rbObject = self.Body?.Rb?.GameObject;
        if (rbObject != null && rbObject != self.GameObject) SendContactTo(rbObject, p, toA, other, kind);
    }

    private void SendContactTo(GameObject go, ContactPair p, bool toA, Collider other, CallbackKind kind)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        var comps = go.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled) continue;
            // One object shared by all contact callbacks and filled again for each component; a
            // handler that wants to keep the values must copy them.
            var col = _collision;
            col.Collider = other;
            col.GameObject = other.GameObject;
            // Stored as B relative to A, so B gets it negated: with A at rest and B moving at +10
            // along X, A reads +10 and B reads -10. Stay repeats the value from the first touch.
            col.RelativeVelocity = kind == CallbackKind.Exit ? Vector3.Zero : toA ? p.RelativeVelocity : -p.RelativeVelocity;
            col.ContactPoint = p.Point;
            // Turned for B, so that each side sees the normal pointing towards itself.
            col.Normal = toA ? p.Normal : -p.Normal;
            try
            {
                switch (kind)
                {
                    case CallbackKind.Enter: comp.OnCollisionEnter(col); break;
                    case CallbackKind.Stay: comp.OnCollisionStay(col); break;
                    default: comp.OnCollisionExit(col); break;
                }
            }
            catch (Exception ex)
            {
                Scene.App.Log.Error($"Exception in OnCollision{kind} of {comp}: {ex}");
            }
        }
    }
}
