using System.Globalization;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Player;

namespace Quillmere.Game.Flock;

/// <summary>
/// One button of the bird hand's perch panel: the perch's number and state, pressable only while the
/// player can put the held bird on that empty perch. The state words are the same in every language.
/// </summary>
public sealed class BirdAviarySlotButton : Behaviour
{
    public const string EmptyText = "BOS";
    public const string ReservedText = "GELIYOR";
    public const string OccupiedText = "DOLU";

    public Button? button;
    public Text? slotNumberText;
    public Text? statusText;
    public MobileBirdInteractionController? controller;
    public int slotArrayIndex = -1;

    /// <summary>The perch's number as the player sees it (the 1–9 keys choose by it).</summary>
    public int SlotNumber { get; private set; }

    private bool listenerAdded;
    private Action? clickHandler;

    protected override void Awake() => button ??= GetComponent<Button>();

    protected override void OnDestroy()
    {
        if (listenerAdded && button is not null && clickHandler is not null) button.OnClick.RemoveListener(clickHandler);
        listenerAdded = false;
    }

    public void Initialize(MobileBirdInteractionController? owner, int arrayIndex, int visibleSlotNumber)
    {
        controller = owner;
        slotArrayIndex = arrayIndex;
        SlotNumber = visibleSlotNumber;
        button ??= GetComponent<Button>();
        if (Exists(slotNumberText)) slotNumberText.Value = visibleSlotNumber.ToString(CultureInfo.InvariantCulture);
        if (listenerAdded || !Exists(button)) return;
        clickHandler ??= OnClicked;
        button.OnClick.AddListener(clickHandler);
        listenerAdded = true;
    }

    public void SetState(BirdAviarySlotState state, bool playerCanPlace)
    {
        if (Exists(button)) button.Interactable = playerCanPlace && state == BirdAviarySlotState.Empty;
        if (Exists(statusText)) statusText.Value = StatusText(state);
    }

    public static string StatusText(BirdAviarySlotState state) => state switch
    {
        BirdAviarySlotState.Empty => EmptyText,
        BirdAviarySlotState.Reserved => ReservedText,
        _ => OccupiedText,
    };

    private void OnClicked()
    {
        if (!Exists(controller) || slotArrayIndex < 0) return;
        controller.TryPlaceHeldBirdInAviarySlot(slotArrayIndex);
    }
}
