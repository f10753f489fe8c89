using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>
/// The hinged door of a built door piece: opens while the player is near (across the ground, height ignored)
/// and closes once the player has been away for a while. Its state is not saved; every door starts closed.
/// </summary>
public sealed class BuildDoorController : Behaviour
{
    public const string NoHingeError = "BuildDoorController: Door Hinge atanmadı!";
    public const float DefaultOpenDistance = 2.5f, DefaultCloseDelay = 5f, DefaultOpenAngle = 90f, DefaultRotationSpeed = 4f;

    public Transform? doorHinge;
    public Transform? player;
    public float openDistance = DefaultOpenDistance;
    public float closeDelay = DefaultCloseDelay;
    public float openAngle = DefaultOpenAngle;
    public bool invertDirection;
    public float rotationSpeed = DefaultRotationSpeed;
    private Quaternion closedRotation = Quaternion.Identity;
    private Quaternion openRotation = Quaternion.Identity;
    private bool wantsOpen;
    private bool isOpen;
    private float outsideTimer;

    public bool IsOpen => isOpen;

    public bool WantsOpen => wantsOpen;

    private static float FiniteOr(float value, float fallback) => float.IsFinite(value) ? value : fallback;

    // a speed at or below zero would leave the door short of its target for ever
    private float Speed => float.IsFinite(rotationSpeed) && rotationSpeed > 0f ? rotationSpeed : DefaultRotationSpeed;

    protected override void Awake()
    {
        if (!Exists(doorHinge))
        {
            Logger.LogError(NoHingeError);
            Enabled = false;
            return;
        }
        closedRotation = doorHinge.LocalRotation;
        float angle = FiniteOr(openAngle, DefaultOpenAngle);
        openRotation = closedRotation * Quaternion.Euler(0f, invertDirection ? -angle : angle, 0f);
    }

    protected override void Start() => FindPlayer();

    private void FindPlayer()
    {
        if (!Exists(player)) player = GameObject.FindWithTag("Player")?.Transform;
    }

    protected override void Update()
    {
        if (!Exists(doorHinge)) return;
        FindPlayer();
        if (!Exists(player)) return;
        float dt = Time.DeltaTime;
        var a = player.Position;
        var b = Transform.Position;
        float dx = a.x - b.x, dz = a.z - b.z;
        float reach = FiniteOr(openDistance, DefaultOpenDistance);
        if (dx * dx + dz * dz <= reach * reach)
        {
            outsideTimer = 0f;
            wantsOpen = true;
        }
        else
        {
            outsideTimer += dt;
            if (outsideTimer >= FiniteOr(closeDelay, DefaultCloseDelay)) wantsOpen = false;
        }
        var target = wantsOpen ? openRotation : closedRotation;
        var next = Quaternion.Slerp(doorHinge.LocalRotation, target, 1f - MathF.Exp(-Speed * dt));
        if (Quaternion.Angle(next, target) <= 0.15f || MathF.Abs(Quaternion.Dot(next, target)) > 0.999999f)
        {
            next = target;
            isOpen = wantsOpen;
        }
        doorHinge.LocalRotation = next;
    }
}
