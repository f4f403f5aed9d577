/*
 * Holds one ray hit's data; GameObject is read through Collider, null without one.
 */
using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

public struct RaycastHit
{
    public Collider? Collider;
    public Vector2 Point;
    public Vector2 Normal;
    public float Distance;

    public readonly GameObject? GameObject => Collider?.GameObject;
}
