using System.Reflection;
using nkast.Aether.Physics2D.Dynamics;

namespace Rowfall.Platform;

/// <summary>
/// Aether's solver sizes its island (bodies, contacts, joints) and its stack of bodies at the first step after the
/// world holds more bodies than ever before: with a scene's pools prewarmed that is the scene's first frame. The
/// engine has them made while the scene loads, with room for the bodies a run adds. The stack has no public way
/// in, so it is set through its field (Aether 2.2.0; without that field only the island is made ahead).
/// </summary>
internal static class SolverRoom
{
    /// <summary>Bodies a run may add beyond those of the loaded scene.</summary>
    internal const int ExtraBodies = 512;

    /// <summary>Contacts and joints the island has room for at least.</summary>
    internal const int Contacts = 1024;

    private static readonly FieldInfo? Stack = typeof(World).GetField("_stack", BindingFlags.NonPublic | BindingFlags.Instance);

    internal static void Reserve(PhysicsWorld physics)
    {
        var bodies = physics.Bodies;
        World? world = null;
        for (int i = 0; i < bodies.Count && world == null; i++)
            world = bodies[i].Body.World;
        if (world == null)
            return;
        int room = world.BodyList.Count + ExtraBodies;
        var manager = world.ContactManager;
        // The solver calls this itself at every step; it only grows the arrays, never shrinks them.
        world.Island.Reset(room, Math.Max(manager.ContactCount, Contacts), Math.Max(world.JointList.Count + ExtraBodies, Contacts), manager);
        if (Stack?.GetValue(world) is Body[] stack && stack.Length < room)
            Stack.SetValue(world, new Body[room]);
    }
}
