using Quillmere.Engine;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Player;

/// <summary>
/// The bird hand. Picking a bird up, carrying, petting and throwing are not in this build, so no bird
/// is ever held: the perch panel does not open and a perch button's press is refused. What is here is
/// the perch panel's bookkeeping: one button per perch of an aviary, made from the template under the
/// container, and redrawn whenever that aviary's version changes.
/// </summary>
public sealed class MobileBirdInteractionController : Behaviour
{
    public BirdArea? birdArea;
    public GameObject? aviarySlotPanel;
    public Transform? aviarySlotButtonContainer;
    /// <summary>Makes one perch button under the given container.</summary>
    public Func<Transform, BirdAviarySlotButton>? aviarySlotButtonTemplate;

    private readonly List<BirdAviarySlotButton> slotButtons = new(8);
    private BirdAviary? slotButtonsAviary;
    private int lastAviaryVersion = -1;
    private bool aviaryPanelOpen;

    /// <summary>Always false in this build: a bird cannot be picked up yet.</summary>
    public bool IsHoldingBird => false;

    public bool BlocksOtherHandActions => IsHoldingBird || aviaryPanelOpen;

    public bool IsAviaryPanelOpen => aviaryPanelOpen;

    public IReadOnlyList<BirdAviarySlotButton> AviarySlotButtons => slotButtons;

    protected override void Awake()
    {
        if (Exists(aviarySlotPanel)) aviarySlotPanel.SetActive(false);
    }

    protected override void Update()
    {
        if (Exists(slotButtonsAviary) && slotButtonsAviary.Version != lastAviaryVersion) RefreshAviarySlotButtons(force: false);
    }

    /// <summary>The panel opens only for a held bird, and none can be held in this build.</summary>
    public void OpenAviarySlotPanel()
    {
    }

    public void CloseAviarySlotPanel()
    {
        aviaryPanelOpen = false;
        if (Exists(aviarySlotPanel)) aviarySlotPanel.SetActive(false);
    }

    /// <summary>
    /// Puts the held bird on a perch. It needs a held bird and an open panel, so it refuses in this
    /// build; beyond that the bird's flight into the perch (<see cref="BirdAviary.TryBeginManualPlacement"/>)
    /// refuses too until the aviary approach flight exists.
    /// </summary>
    public bool TryPlaceHeldBirdInAviarySlot(int slotArrayIndex)
    {
        _ = slotArrayIndex;
        return IsHoldingBird && aviaryPanelOpen;
    }

    /// <summary>
    /// One button per perch of the aviary, in perch order; the buttons stay while the aviary and its
    /// perch count stay the same, otherwise they are made anew. Then every button is redrawn.
    /// </summary>
    public void PrepareAviarySlotButtons(BirdAviary? aviary)
    {
        if (!Exists(aviary) || aviarySlotButtonTemplate is null || !Exists(aviarySlotButtonContainer)) return;
        aviary.EnsureInitialized();
        int n = aviary.SlotCount;
        if (!ReferenceEquals(slotButtonsAviary, aviary) || slotButtons.Count != n)
        {
            foreach (var old in slotButtons)
                if (Exists(old)) Destroy(old.GameObject);
            slotButtons.Clear();
            for (int i = 0; i < n; i++)
            {
                var b = aviarySlotButtonTemplate(aviarySlotButtonContainer);
                b.GameObject.SetActive(true);
                b.Initialize(this, i, aviary.GetSlotNumber(i));
                slotButtons.Add(b);
            }
            slotButtonsAviary = aviary;
            lastAviaryVersion = -1;
        }
        RefreshAviarySlotButtons(force: true);
    }

    /// <summary>Gives every button its perch's state; only a held bird near the aviary may be placed.</summary>
    public void RefreshAviarySlotButtons(bool force)
    {
        var aviary = slotButtonsAviary;
        if (!Exists(aviary) || (!force && aviary.Version == lastAviaryVersion)) return;
        bool canPlace = IsHoldingBird;
        for (int i = 0; i < slotButtons.Count; i++)
            if (Exists(slotButtons[i])) slotButtons[i].SetState(aviary.GetSlotState(i), canPlace);
        lastAviaryVersion = aviary.Version;
    }
}
