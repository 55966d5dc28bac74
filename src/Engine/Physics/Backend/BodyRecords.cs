using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace Hookline.Engine.Physics.Backend;

/// <summary>
/// Room made up front in a library body's own records, which it would otherwise first make in the middle of a
/// step: the set of its contacts at its first touch (a kerb, a wall, a lamp the player meets for the first
/// time), and for a moving body, room for more touches at once (a crate on four slabs, a car on its street)
/// and its list of the moving bodies it touches. A set's or a list's room changes neither what it holds nor
/// the order it is walked in, so the simulation is the same; the library has no setting for it.
/// </summary>
internal static class BodyRecords
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    /// <summary>A new body: its contact set (the smallest table a first entry makes).</summary>
    public static void Reserve(RigidBody body) => ContactsOf(body).EnsureCapacity(1);

    /// <summary>Touches at once that a moving body's records hold without growing.</summary>
    public const int MovingContacts = 16;

    /// <summary>A body that moves: room for more contacts, and for its moving neighbours.</summary>
    public static void ReserveMoving(RigidBody body)
    {
        ContactsOf(body).EnsureCapacity(MovingContacts);
        var list = ConnectionsOf(body);
        if (list.Capacity < 4) list.Capacity = 4;
    }
}
