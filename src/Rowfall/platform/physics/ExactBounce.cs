using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Rowfall.Platform;

/// <summary>
/// Exact bounce of a dynamic body off a still one, as Aether's pre-solve callback: reflect the approaching velocity
/// on the contact normal and leave the contact out of the solver for this sub-step. Aether's own restitution drops
/// slow bounces (its velocity threshold is a constant).
/// </summary>
internal static class ExactBounce
{
    public static void PreSolve(Contact contact, ref Manifold oldManifold)
    {
        var ba = contact.FixtureA.Body;
        var bb = contact.FixtureB.Body;
        bool dynamicA = ba.BodyType == BodyType.Dynamic;
        if (dynamicA == (bb.BodyType == BodyType.Dynamic))
            return;
        contact.GetWorldManifold(out Vector2 normal, out _);
        var mover = dynamicA ? ba : bb;
        // Aether's normal points from A to B; make it point from the still body to the mover.
        if (dynamicA)
            normal = -normal;
        var v = mover.LinearVelocity;
        float vn = Vector2.Dot(v, normal);
        if (vn < 0f)
        {
            mover.LinearVelocity = v - 2f * vn * normal;
            contact.Enabled = false;
        }
    }
}
