using Hookline.Engine.Core;

namespace Hookline.Game.AI;

/// <summary>Marks an enemy object; it has no settings and no behaviour.</summary>
public sealed class EnemyController : Behaviour { }

/// <summary>A wheel or other part that a vehicle agent's <see cref="WheelsManager"/> switches; no behaviour of its own.</summary>
public sealed class ObjectRotator : Behaviour { }
