using System.Globalization;
using System.Text;
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;

namespace Quillmere.Bench;

/// <summary>
/// What a flock benchmark really ran: the frames the engine counted, the preference writes (the need
/// autosave is one of them) and where the birds were at the end. Printed at cleanup, next to the
/// figures, so a ratio between bird counts is read knowing the mix behind it.
/// </summary>
internal sealed class FlockRunReport
{
    private readonly MemoryPreferenceStore store;
    private int frame0, writes0;
    private long ticks;

    public FlockRunReport(MemoryPreferenceStore store) => this.store = store;

    /// <summary>Call once the warm-up is done: counting starts here.</summary>
    public void Begin()
    {
        frame0 = Time.FrameCount;
        writes0 = store.WriteCount;
        ticks = 0;
    }

    public void CountTick() => ticks++;

    public string Describe(string benchmark, BirdArea area)
    {
        var states = new SortedDictionary<BirdAgent.BirdState, int>();
        int alive = 0, aviary = 0, coop = 0, air = 0, ground = 0;
        for (int i = 0; i < area.SpawnedBirdCount; i++)
        {
            if (area.GetSpawnedBird(i) is not { } bird) continue;
            states[bird.State] = states.GetValueOrDefault(bird.State) + 1;
            if (bird.IsDead) continue;
            alive++;
            if (bird.IsInAviary) aviary++;
            else if (bird.IsInsideCoop) coop++;
            else if (bird.IsAirborne) air++;
            else ground++;
        }

        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.Append(inv, $"{benchmark}: {ticks} ticks after setup, engine frame counter +{Time.FrameCount - frame0}");
        text.Append(Time.FrameCount == frame0 && ticks > 0 ? " (frozen: per-frame budgets were spent once for the whole run)" : "");
        text.Append(inv, $"; need autosave every {area.needAutosaveInterval:0.#} s{(area.needAutosaveInterval > 0f ? "" : " (off)")}, ");
        text.Append(inv, $"preference writes {store.WriteCount - writes0}");
        text.Append(inv, $"; at the end {alive} alive of {area.SpawnedBirdCount}: aviary perches {aviary}, coop floor {coop} ({Share(coop, alive)}), in the air {air}, on the ground {ground}; states");
        foreach (var (state, n) in states) text.Append(inv, $" {state}={n}");
        return text.ToString();
    }

    private static string Share(int part, int whole) =>
        whole <= 0 ? "0 %" : (100.0 * part / whole).ToString("0.#", CultureInfo.InvariantCulture) + " %";
}
