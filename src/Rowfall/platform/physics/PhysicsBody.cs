using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Rowfall.Platform;

/// <summary>One Aether body per scene object with colliders or a rigid body. Aether only ever sees dynamic bodies
/// and still ones: kinematic bodies are static to the solver and moved here, so balls reflect off them exactly.</summary>
internal sealed class PhysicsBody
{
    public readonly GameObject GameObject;
    public readonly Body Body;
    public readonly List<Collider> Colliders = new();
    public Rigidbody? Rigidbody;

    /// <summary>Inert link to the world's anchor body so that Aether solves all dynamic bodies as one island.</summary>
    public RopeJoint? Anchor;

    /// <summary>The kind the Aether body was last set up for.</summary>
    public BodyKind AppliedKind = BodyKind.Static;

    /// <summary>World pose of the transform as the layer last wrote or read it; a difference is a teleport.</summary>
    public Vector2 SyncedPosition;
    public float SyncedRotation;

    /// <summary>Speed given by game code; kept through contacts with still bodies.</summary>
    public float ReferenceSpeed;

    /// <summary>A lone circle that meets no other dynamic body: moved by the layer's swept test, its Aether body
    /// disabled.</summary>
    public bool Swept;

    /// <summary>Touched another dynamic body in this step, so its speed may change.</summary>
    public bool ExchangedMomentum;

    /// <summary>Half the thinnest solid fixture, world units; 0 when the body has none. Bounds the sub-step travel.</summary>
    public float MinExtent;

    /// <summary>The pose of a still body as the layer's own queries see it (what Aether's body would hold).</summary>
    public AetherTransform Pose;
    public Vector2 PosePosition;
    /// <summary>Radians.</summary>
    public float PoseAngle;
    public bool PoseSet;

    /// <summary>The pose changed since Aether's body last took it; Aether gets it only before it steps.</summary>
    public bool AetherStale;

    /// <summary>In the world's body list (not parked, not released).</summary>
    public bool InWorld;

    /// <summary>Its shapes in the still-shape grid: ids, and the pose they were filed at. Room for a field's border
    /// (four edges), so filing it at a scene's first step makes nothing.</summary>
    public int[] GridIds = new int[4];
    public int GridCount;
    public Vector2 FiledPosition;
    public float FiledAngle;
    /// <summary>Its shapes are filed in the grid's moving plane, which had this offset then.</summary>
    public bool GridMoving;
    public Vector2 FiledOffset;
    /// <summary>What it moved by per second at the last step (a kinematic body's velocity, else zero).</summary>
    public Vector2 MoveVelocity;
    /// <summary>Waiting to be filed again.</summary>
    public bool GridDirty;

    /// <summary>Places in the world's lists of all bodies and of bodies not swept (-1: not in it), and in its store
    /// of swept balls.</summary>
    public int ListPlace = -1;
    public int OthersPlace = -1;
    public int BallIndex = -1;

    /// <summary>Position in the world's body list at the last overlap pass.</summary>
    public int StepIndex;

    /// <summary>Some component on the object handles contact moments (cached by component count).</summary>
    public bool ReportsContacts;
    public int ComponentsSeen = -1;

    public PhysicsBody(GameObject gameObject, Body body)
    {
        GameObject = gameObject;
        Body = body;
    }

    public BodyKind Kind => Rigidbody?.Kind ?? BodyKind.Static;

    public bool IsEmpty => Rigidbody == null && Colliders.Count == 0;

    /// <summary>Its kind, shapes, layer and triggers are as the step last found them (scale aside, which a parent can
    /// change): cleared by every setter of them, so a still body's step reads only its pose until one is used.</summary>
    public bool Checked;

    /// <summary>Game code changed something the swept test reads (scale, parent, layer, kind, shape; a ball's position
    /// and velocity are its record's own): a swept ball is looked at in full at the next step, any other body's kind
    /// and shapes at its next step.</summary>
    public void Changed()
    {
        Checked = false;
        if (BallIndex >= 0)
            GameObject.Engine.Physics.BallChanged(this);
    }

    public void VelocitySet(Vector2 velocity)
    {
        ReferenceSpeed = velocity.Length();
        if (AppliedKind == BodyKind.Dynamic)
            Body.LinearVelocity = velocity;
    }

    public void RefreshMinExtent()
    {
        float min = 0f;
        foreach (var c in Colliders)
        {
            float e = c.SolidExtent;
            if (e > 0f && (min == 0f || e < min))
                min = e;
        }
        MinExtent = min;
    }

    public void RefreshReportsContacts()
    {
        var components = GameObject.Components;
        if (components.Count == ComponentsSeen)
            return;
        ComponentsSeen = components.Count;
        bool reports = false;
        for (int i = 0; i < components.Count && !reports; i++)
            reports = ContactMoments.Overridden(components[i].GetType());
        ReportsContacts = reports;
    }
}
