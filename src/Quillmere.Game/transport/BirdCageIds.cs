namespace Quillmere.Game.Transport;

/// <summary>
/// The id forms a cage is remembered by across runs. The cage stores key their records by these
/// texts, so their shape must never change.
/// </summary>
public static class BirdCageIds
{
    public const string ScenePrefix = "scene:";
    public const string LoosePrefix = "loose:";
    public const string WonCagePrefix = "auction_won_";

    /// <summary>Null or white space becomes "", anything else is trimmed.</summary>
    public static string Normalize(string? id) => string.IsNullOrWhiteSpace(id) ? "" : id.Trim();

    /// <summary>
    /// "scene:" + the trimmed scene id when the cage has one, else "loose:" + the trimmed id of its loose
    /// shop item (pass null while that item is not initialised), else "".
    /// </summary>
    public static string PersistentId(string? sceneId, string? looseInstanceId)
    {
        string scene = Normalize(sceneId);
        if (scene.Length > 0) return ScenePrefix + scene;
        string loose = Normalize(looseInstanceId);
        return loose.Length > 0 ? LoosePrefix + loose : "";
    }

    /// <summary>A fresh scene id for a cage won at auction: the prefix and 32 lower-case hex digits.</summary>
    public static string NewWonCageSceneId() => WonCagePrefix + Guid.NewGuid().ToString("N");

    /// <summary>True for exactly the form <see cref="NewWonCageSceneId"/> makes.</summary>
    public static bool IsWonCageSceneId(string? id)
    {
        if (id is null || id.Length != WonCagePrefix.Length + 32) return false;
        if (!id.StartsWith(WonCagePrefix, StringComparison.Ordinal)) return false;
        for (int i = WonCagePrefix.Length; i < id.Length; i++)
        {
            char c = id[i];
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        }
        return true;
    }
}
