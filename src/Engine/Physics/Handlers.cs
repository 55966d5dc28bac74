namespace Hookline.Engine.Physics;

// Physics callbacks. A component that implements one of these gets the call when it is active and
// enabled and sits on the collider's object or on the object of the collider's rigidbody. Calls come
// after each physics step, on the main thread.

public interface ITriggerEnterHandler { void OnTriggerEnter(Collider other); }
/// <summary>Every physics step while the two overlap.</summary>
public interface ITriggerStayHandler { void OnTriggerStay(Collider other); }
/// <summary>Once when they stop overlapping, or when either collider is disabled or destroyed while inside.</summary>
public interface ITriggerExitHandler { void OnTriggerExit(Collider other); }

public interface ICollisionEnterHandler { void OnCollisionEnter(Collision collision); }
/// <summary>Every physics step while the contact lasts (not while both sides sleep).</summary>
public interface ICollisionStayHandler { void OnCollisionStay(Collision collision); }
public interface ICollisionExitHandler { void OnCollisionExit(Collision collision); }
