/*
 * Update drives the tags: with no area or no usable camera it hides them all, otherwise it runs
 * Pick when the rescan countdown runs out and Follow in every frame with tags in use. Pick fills
 * the pool from the front, so slots 0 to activeCount - 1 carry birds and the rest are hidden, and
 * Follow reads just those slots. Bind has to come first, since it supplies the area and builds the
 * canvas without which TagAt makes no tag.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Agent;
using Quillmere.Game.Content;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Player;

/// <summary>
/// Name tags over the owned birds near the camera that have a name and show it. A pool of tags on an
/// overlay canvas of its own: the birds are picked on a real-time timer, and the tags in use are
/// placed, scaled and faded every frame without allocating.
/// </summary>
public sealed class BirdWorldNameOverlay : Behaviour
{
    public const string CanvasName = "Quillmere | İsim Etiketleri (Havuz)";
    public const string TagNamePrefix = "Kuş İsim Etiketi #";

    public float heightAboveBird = 0.72f;
    public float maximumVisibleDistance = 22f;
    public float rescanInterval = 0.2f;
    public int maximumSimultaneousLabels = 16;
    public int nameCanvasSortingOrder = -100;
    public float labelSizeMultiplier = 0.85f;
    public Camera? preferredGameCamera;

    private static readonly Color Dark = new(0.023f, 0.047f, 0.086f, 0.72f);
    private static readonly Color Gold = new(1f, 0.78f, 0.43f, 0.98f);
    private static readonly Color Pale = new(0.98f, 0.98f, 1f, 1f);

    private sealed class NameTag
    {
        public RectTransform root = null!;
        public CanvasGroup group = null!;
        public Text title = null!;
        public BirdAgent? bird;
        public string instanceId = "";
    }

    /// <summary>
    /// Grows one tag at a time in TagAt and never shrinks; a tag's position in the list is its slot
    /// number for Pick and Follow.
    /// </summary>
    private readonly List<NameTag> pool = new(32);
    private BirdArea? birdArea;
    private Camera? gameCamera;
    private Canvas? canvas;
    private GameObject? canvasRoot;
    private float rescanCountdown;
    private float cameraRetryCountdown;
    /// <summary>
    /// Slots filled by the last Pick. Tags that Follow has hidden since then still count.
    /// </summary>
    private int activeCount;

    public int ActiveTagCount => activeCount;

    /// <summary>
    /// May be called again with another area: the canvas and its pool are kept, and the zeroed
    /// countdown makes the next Update with a usable camera pick afresh. With null, Update hides
    /// the tags.
    /// </summary>
    public void Bind(BirdArea? area)
    {
        birdArea = area;
        if (!Exists(canvasRoot)) BuildCanvas();
        PickCamera();
        rescanCountdown = 0f;
    }

    protected override void OnEnable()
    {
        if (Exists(canvasRoot)) canvasRoot.SetActive(true);
        rescanCountdown = 0f;
    }

    /// <summary>
    /// The tags live under the canvas object, not under this behaviour, so it has to be switched
    /// off, on and destroyed along with it.
    /// </summary>
    protected override void OnDisable()
    {
        if (Exists(canvasRoot)) canvasRoot.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Exists(canvasRoot)) Destroy(canvasRoot);
    }

    private void BuildCanvas()
    {
        canvas = UiKit.CreateCanvas(CanvasName, nameCanvasSortingOrder);
        canvasRoot = canvas.GameObject;
        // the birds' tags are no touch targets: the game behind them keeps every press
        var group = canvasRoot.AddComponent<CanvasGroup>();
        group.Interactable = false;
        group.BlocksRaycasts = false;
    }

    private void PickCamera()
    {
        // The preferred camera wins only while it is active and enabled. The fallback may still
        // yield no usable camera, which is why Update tests again after calling this.
        if (Exists(preferredGameCamera) && preferredGameCamera.IsActiveAndEnabled) gameCamera = preferredGameCamera;
        else gameCamera = Camera.Main ?? FindFirstObjectByType<Camera>();
    }

    /// <summary>
    /// Returns the tag of a slot, making it on first use, or null when the pool is full or there is
    /// no canvas. Pick asks for slots in rising order, so a new tag lands exactly at the index
    /// asked for.
    /// </summary>
    private NameTag? TagAt(int index)
    {
        if (index < pool.Count) return pool[index];
        if (pool.Count >= Math.Max(maximumSimultaneousLabels, 0) || !Exists(canvas)) return null;
        var go = UiObjects.Create(TagNamePrefix + (pool.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), canvas.Transform);
        var rect = go.GetRect();
        // Anchored to the middle of the canvas, because Follow computes positions as offsets from
        // the screen centre.
        rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190f, 35f));
        var image = go.AddComponent<Image>();
        image.Sprite = ProceduralSprites.RoundedRect(17);
        image.Type = ImageType.Sliced;
        image.Color = Dark;
        image.RaycastTarget = false;
        var outline = go.AddComponent<Outline>();
        outline.EffectColor = new Color(Gold.r, Gold.g, Gold.b, 0.4f);
        outline.EffectDistance = new Vector2(1f, 1f);
        var group = go.AddComponent<CanvasGroup>();
        group.Interactable = false;
        group.BlocksRaycasts = false;
        var line = UiObjects.Create("Altın Çizgi", go.Transform);
        var lineRect = line.GetRect();
        lineRect.AnchorMin = Vector2.Zero;
        lineRect.AnchorMax = new Vector2(1f, 0f);
        lineRect.Pivot = new Vector2(0.5f, 0f);
        lineRect.AnchoredPosition = new Vector2(0f, 2f);
        // With the anchors stretched across the tag, a width of -18 means 18 less than the parent:
        // 190 - 18 = 172.
        lineRect.SizeDelta = new Vector2(-18f, 1f);
        var lineImage = line.AddComponent<Image>();
        lineImage.Color = Gold;
        lineImage.RaycastTarget = false;
        var title = UiKit.Label(go.Transform, "Kuş İsmi", "", 18f, Pale, TextAnchor.MiddleCenter, bold: true);
        title.GameObject.GetRect().Stretch(7f, 4f, 7f, 1f);
        title.WordWrap = false;
        title.Overflow = TextOverflow.Truncate;
        // Stays hidden until Pick has given it a bird and a name; Follow then places it in the
        // same Update, so it does not appear at a stale position.
        go.SetActive(false);
        var tag = new NameTag { root = rect, group = group, title = title };
        pool.Add(tag);
        return tag;
    }

    protected override void Update()
    {
        if (!Exists(birdArea))
        {
            HideAll();
            return;
        }
        if (!Exists(gameCamera) || !gameCamera.IsActiveAndEnabled)
        {
            // Runs down only in frames without a usable camera. It starts at zero, so the first
            // loss searches at once and later searches are a second of such time apart.
            cameraRetryCountdown -= Time.UnscaledDeltaTime;
            if (cameraRetryCountdown <= 0f)
            {
                cameraRetryCountdown = 1f;
                PickCamera();
            }
            if (!Exists(gameCamera) || !gameCamera.IsActiveAndEnabled)
            {
                HideAll();
                return;
            }
        }
        rescanCountdown -= Time.UnscaledDeltaTime;
        if (rescanCountdown <= 0f)
        {
            // The floor keeps a zero or negative interval from picking every frame: 0 still gives
            // 0.1 s between picks.
            rescanCountdown = Mathf.Max(rescanInterval, 0.1f);
            Pick();
        }
        if (activeCount > 0) Follow();
    }

    private void HideAll()
    {
        foreach (var tag in pool)
        {
            tag.bird = null;
            tag.instanceId = "";
            if (tag.root.GameObject.ActiveSelf) tag.root.GameObject.SetActive(false);
        }
        activeCount = 0;
    }

    /// <summary>
    /// Larger birds get a higher tag, up to a cap: radius 1 gives 0.72 + 0.35 = 1.07 above the
    /// selection point, radius 2 gives 0.72 + 0.5 = 1.22.
    /// </summary>
    private Vector3 TagPoint(BirdAgent bird) =>
        bird.SelectionPosition + Vector3.Up * (heightAboveBird + Mathf.Min(0.35f * bird.SelectionRadius, 0.5f));

    /// <summary>
    /// The depth test drops points behind the camera, whose x and y could still fall inside the
    /// screen. The margins are in pixels.
    /// </summary>
    private bool InsideScreen(Vector3 screen) =>
        screen.z > 0.01f && screen.x > 22f && screen.x < Screen.Width - 22f && screen.y > 32f && screen.y < Screen.Height - 32f;

    private void Pick()
    {
        var area = birdArea!;
        if (!BirdInventorySaveSystem.WorldNamesEnabled || !area.InitialSpawnCompleted)
        {
            HideAll();
            return;
        }
        // This clamp works together with the pool cap in TagAt: a setting of 2 gives a limit of 4,
        // but TagAt returns null at slot 2, so two tags show. A setting of 100 stops at 64.
        int limit = Math.Clamp(maximumSimultaneousLabels, 4, 64);
        int used = 0;
        var cameraPosition = gameCamera!.Transform.Position;
        // Birds are taken in spawn order, not by distance, so once the limit is reached later
        // birds go untagged even if they are nearer.
        for (int i = 0; i < area.SpawnedBirdCount && used < limit; i++)
        {
            var bird = area.GetSpawnedBird(i);
            if (!Exists(bird) || bird.IsDead || !bird.IsInitialized || !bird.GameObject.ActiveInHierarchy) continue;
            var point = TagPoint(bird);
            // Distance and screen tests come before the identity lookups, which then run only for
            // birds that could show a tag.
            if ((point - cameraPosition).Magnitude > maximumVisibleDistance) continue;
            if (!InsideScreen(gameCamera.WorldToScreenPoint(point))) continue;
            if (!area.TryGetSpawnedBirdIdentityAt(i, out string id) || string.IsNullOrEmpty(id)) continue;
            if (!BirdInventorySaveSystem.TryGetBirdIdentity(id, out var info)) continue;
            if (string.IsNullOrWhiteSpace(info.CustomName) || !info.ShowWorldName) continue;
            // Asked for after every filter has passed, so a rejected bird uses up no slot and the
            // used slots stay contiguous.
            var tag = TagAt(used);
            if (tag is null) break;
            tag.bird = bird;
            tag.instanceId = id;
            if (tag.title.Value != info.CustomName) tag.title.Value = info.CustomName;
            if (!tag.root.GameObject.ActiveSelf) tag.root.GameObject.SetActive(true);
            used++;
        }
        activeCount = used;
        // Slots left over from a fuller pick drop their bird and are hidden.
        for (int i = used; i < pool.Count; i++)
        {
            var tag = pool[i];
            tag.bird = null;
            tag.instanceId = "";
            if (tag.root.GameObject.ActiveSelf) tag.root.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Hides a tag without freeing its slot, so a bird that comes back into view gets its tag again
    /// before the next pick.
    /// </summary>
    private void Follow()
    {
        // At least 5, so the divisions below never meet zero. Pick uses the unraised distance.
        float reach = Mathf.Max(maximumVisibleDistance, 5f);
        var cameraPosition = gameCamera!.Transform.Position;
        float scale = Exists(canvas) && canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        for (int i = 0; i < activeCount; i++)
        {
            var tag = pool[i];
            var bird = tag.bird;
            var go = tag.root.GameObject;
            if (!Exists(bird) || bird.IsDead || !bird.GameObject.ActiveInHierarchy)
            {
                if (go.ActiveSelf) go.SetActive(false);
                continue;
            }
            var point = TagPoint(bird);
            float d = (point - cameraPosition).Magnitude;
            var screen = gameCamera.WorldToScreenPoint(point);
            if (!InsideScreen(screen) || d > reach || !screen.IsFinite)
            {
                if (go.ActiveSelf) go.SetActive(false);
                continue;
            }
            // Screen pixels become canvas units: on a 1920 wide screen with scale 2, x = 1440
            // gives (1440 - 960) / 2 = 240.
            tag.root.AnchoredPosition = new Vector2((screen.x - Screen.Width * 0.5f) / scale, (screen.y - Screen.Height * 0.5f) / scale);
            // Shrinks by up to 30 % with distance: at half the reach 0.85 remains, times the
            // default multiplier 0.85 gives about 0.72.
            float size = (1f - 0.3f * Mathf.Clamp01(d / reach)) * labelSizeMultiplier;
            tag.root.LocalScale = new Vector3(size, size, 1f);
            // Fades over the last 12 units: with a reach of 22 the tag is opaque up to 10, half
            // visible at 16 and gone at 22.
            tag.group.Alpha = Mathf.Clamp01((reach - d) / 12f);
            if (!go.ActiveSelf) go.SetActive(true);
        }
    }
}
