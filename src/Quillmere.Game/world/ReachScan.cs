using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>
/// The nearest place of a registry whose reach holds the player: the registry is walked from its last entry
/// to its first and only a strictly nearer place wins, so of equal distances the one enabled later serves.
/// </summary>
internal static class ReachScan
{
    public static T? Nearest<T>(Vector3 player, int count, Func<int, T?> at, Func<T, Vector3> position, Func<T, float> reach) where T : Behaviour
    {
        T? nearest = null;
        float best = float.PositiveInfinity;
        for (int i = count - 1; i >= 0; i--)
        {
            var place = at(i);
            if (!EngineObject.Exists(place) || !place.IsActiveAndEnabled) continue;
            float d = Vector3.SqrDistance(player, position(place)), r = reach(place);
            if (d > r * r || d >= best) continue;
            best = d;
            nearest = place;
        }
        return nearest;
    }
}
