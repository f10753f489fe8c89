namespace Quillmere.Engine;

/// <summary>Start-up of the localisation system; completes on a frame after the one that first asked for it.</summary>
public sealed class LocalizationInitOperation
{
    private Action<LocalizationInitOperation>? completed;

    internal LocalizationInitOperation() { }

    public bool IsDone { get; private set; }

    /// <summary>Raised once on completion. A handler added after completion runs at once.</summary>
    public event Action<LocalizationInitOperation> Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) SafeEvents.Raise(value, this, nameof(LocalizationInitOperation));
            else completed += value;
        }
        remove => completed -= value;
    }

    internal void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        var handlers = completed;
        completed = null;
        SafeEvents.Raise(handlers, this, nameof(LocalizationInitOperation));
    }
}
