namespace Quillmere.Engine;

/// <summary>
/// Trigger callbacks for behaviours. Implement the ones you need; the others do nothing. Calls go to enabled
/// behaviours on both objects of an overlap (and on the object of a collider's rigidbody when that is a different
/// one), once per physics step: Enter on the first step of an overlap, Stay on each later step, Exit on the first
/// step without it.
/// </summary>
/// <remarks>
/// An overlap exists between a trigger collider and another collider when at least one of the two moves by itself (it
/// is part of a rigidbody, or it is a character controller). An overlap that ends because one side was disabled,
/// deactivated or destroyed also gets its Exit, at the next step, delivered to whichever side can still receive it;
/// check the other collider with <see cref="EngineObject.Exists"/> before using it. A disabled trigger produces
/// nothing.
/// </remarks>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }

    void OnTriggerStay(Collider other) { }

    void OnTriggerExit(Collider other) { }
}
