namespace Quillmere.Game.Roster;

/// <summary>How a held stepper button repeats; one set per owner, shared by its plus and minus buttons.</summary>
public sealed class HoldRepeatTuning
{
    /// <summary>Real seconds from the press to the first repeated step.</summary>
    public float holdStartDelay = 0.45f;
    public float holdInitialRepeatInterval = 0.18f;
    /// <summary>The interval never shrinks below this.</summary>
    public float holdMinimumRepeatInterval = 0.055f;
    /// <summary>Each repeat's interval is the previous one times this.</summary>
    public float holdAccelerationMultiplier = 0.86f;

    /// <summary>Brings edited values back into their valid ranges.</summary>
    public void Validate()
    {
        holdStartDelay = Valid(holdStartDelay, 0.45f, 0.05f, float.MaxValue);
        holdInitialRepeatInterval = Valid(holdInitialRepeatInterval, 0.18f, 0.01f, float.MaxValue);
        holdMinimumRepeatInterval = Valid(holdMinimumRepeatInterval, 0.055f, 0.01f, holdInitialRepeatInterval);
        holdAccelerationMultiplier = Valid(holdAccelerationMultiplier, 0.86f, 0.5f, 0.99f);
    }

    private static float Valid(float value, float fallback, float min, float max)
        => float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;
}
