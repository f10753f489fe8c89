using Quillmere.Engine;

namespace Quillmere.Game.Agent;

// Obstacle-aware routing for flying birds: the progress watch, the corridor probes and the detours.
public sealed partial class BirdAgent
{
    internal bool airRouteDetourActive;

    // The route watch comes next; until then every bird flies straight at what it asked for.
    public bool ShouldUseProfessionalAirRouting() => false;

    public Vector3 PrepareProfessionalAirRouteTarget(Vector3 requestedTarget, float deltaTime, ref float desiredVerticalSpeed)
    {
        _ = deltaTime;
        _ = desiredVerticalSpeed;
        return requestedTarget;
    }
}
