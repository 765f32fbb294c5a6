namespace Tidehold.Platform;

/// <summary>Told when another collider starts touching a trigger on this object (or on a collider of this
/// object's rigidbody). Either collider may be the trigger. Only enabled components of shown objects hear it.</summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}

/// <summary>Told once per physics step while the contact lasts.</summary>
public interface ITriggerStayHandler
{
    void OnTriggerStay(Collider other);
}

/// <summary>Told when the contact ends, also when the other collider is disabled, hidden or destroyed
/// (it may then already read as gone).</summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}
