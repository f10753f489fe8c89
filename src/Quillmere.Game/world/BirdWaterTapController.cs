/*
 * Keeps a static list of the enabled taps, which each tap joins in OnEnable and leaves in
 * OnDisable or OnDestroy, so a scan can walk them by index instead of searching the scene. Each
 * tap also answers where it is used from and whether a position is in reach.
 */
using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>A water tap: only the place and the reach; <see cref="BirdWaterTapRuntimeSystem"/> runs the filling.</summary>
public sealed class BirdWaterTapController : Behaviour
{
    public Transform? interactionPoint;
    public float interactionDistance = 2.2f;

    private static readonly List<BirdWaterTapController> ActiveTaps = new(8);

    public Vector3 InteractionPosition => Exists(interactionPoint) ? interactionPoint.Position : Transform.Position;
    /// <summary>
    /// NaN is tested apart because Math.Max would pass it on; zero or a negative distance becomes
    /// 0.25.
    /// </summary>
    public float InteractionDistance => float.IsNaN(interactionDistance) ? 0.25f : Math.Max(0.25f, interactionDistance);

    public static int ActiveTapCount => ActiveTaps.Count;

    public static BirdWaterTapController? GetActiveTapAt(int index) => index < 0 || index >= ActiveTaps.Count ? null : ActiveTaps[index];

    public bool IsPlayerInRange(Vector3 playerPosition)
    {
        float d = InteractionDistance;
        // Compares squares, with the edge included: 2.2 allows up to 4.84.
        return Vector3.SqrDistance(playerPosition, InteractionPosition) <= d * d;
    }

    protected override void Awake()
    {
        if (!Exists(interactionPoint)) interactionPoint = Transform;
    }

    protected override void OnEnable()
    {
        if (!ActiveTaps.Contains(this)) ActiveTaps.Add(this);
    }

    protected override void OnDisable() => ActiveTaps.Remove(this);

    protected override void OnDestroy() => ActiveTaps.Remove(this);

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetActiveTaps() => ActiveTaps.Clear();
}
