namespace Quillmere.CrashProbe;

/// <summary>Game-store modes of the probe (one line each).</summary>
internal static class ProbeModes
{
    public static void Register()
    {
        Program.AddMode("addbird", (dir, a) => Quillmere.Game.Roster.BirdInventorySaveSystem.AddBirds(a[0], 1));
    }
}
