using System.Globalization;
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Roster;

/// <summary>One row of the task panel: title, progress, reward and the claim button of one task. Unset parts are skipped.</summary>
public sealed class BirdTaskRowUI : Behaviour
{
    public Text? titleText;
    public Text? progressText;
    public Text? rewardText;
    public Button? claimButton;
    public Text? claimButtonText;
    public GameObject? claimedTick;
    public GameObject? completedMarker;
    /// <summary>Optional bar filled by progress over target.</summary>
    public Image? progressFill;
    /// <summary>Turns right-to-left display on for the row's texts exactly when the language is Arabic.</summary>
    public bool rightToLeftInArabic = true;
    /// <summary>The task shown, "" for none.</summary>
    public string taskInstanceId = "";

    private readonly Action claimHandler;
    private TitleKey shownTitle;
    private (string lang, BirdTaskType type, int target, int done) shownProgress;
    private (int coins, bool arabic) shownReward = (int.MinValue, false);

    private readonly record struct TitleKey(string Language, bool RightToLeft, BirdTaskType Type, int Target, string Name);

    public BirdTaskRowUI()
    {
        claimHandler = Claim;
    }

    protected override void Awake()
    {
        if (claimButton is null) return;
        claimButton.OnClick.RemoveListener(claimHandler);
        claimButton.OnClick.AddListener(claimHandler);
    }

    protected override void OnDestroy()
    {
        claimButton?.OnClick.RemoveListener(claimHandler);
    }

    /// <summary>Shows the task, or hides the row when there is no system or no task.</summary>
    public void Bind(BirdTaskSystem? system, BirdTaskEntry? task)
    {
        if (system is null || task is null)
        {
            taskInstanceId = "";
            GameObject.SetActive(false);
            return;
        }
        GameObject.SetActive(true);
        taskInstanceId = task.instanceId ?? "";

        string lang = BirdTaskSystem.TaskLanguage;
        bool arabic = lang == "ar";
        if (rightToLeftInArabic)
        {
            if (titleText is not null) titleText.RightToLeft = arabic;
            if (progressText is not null) progressText.RightToLeft = arabic;
            if (rewardText is not null) rewardText.RightToLeft = arabic;
            if (claimButtonText is not null) claimButtonText.RightToLeft = arabic;
        }

        // the task system redraws every counted second of play: texts are made again only when what they show changed
        if (titleText is not null)
        {
            var key = new TitleKey(lang, titleText.RightToLeft, task.type, task.target, task.birdDisplayName ?? "");
            if (!shownTitle.Equals(key))
            {
                titleText.Value = BirdTaskSystem.GetTaskTitle(task);
                shownTitle = key;
            }
        }
        if (progressText is not null)
        {
            var key = (lang, task.type, task.target, BirdTaskSystem.ShownProgress(task));
            if (shownProgress != key)
            {
                progressText.Value = BirdTaskSystem.GetProgressText(task);
                shownProgress = key;
            }
        }
        if (rewardText is not null && shownReward != (task.rewardCoins, arabic))
        {
            rewardText.Value = task.rewardCoins.ToString(CultureInfo.InvariantCulture) + (arabic ? " عملة" : " Coin");
            shownReward = (task.rewardCoins, arabic);
        }
        if (claimButtonText is not null) claimButtonText.Value = lang switch { "ar" => "استلم", "en" => "CLAIM", _ => "AL" };

        bool claimable = task.completed && !task.claimed;
        if (claimButton is not null)
        {
            claimButton.GameObject.SetActive(claimable);
            claimButton.Interactable = claimable;
        }
        claimedTick?.SetActive(task.claimed);
        completedMarker?.SetActive(claimable);
        if (progressFill is not null)
        {
            float fraction = task.target > 0 ? Math.Clamp((float)task.progress / task.target, 0f, 1f) : 0f;
            progressFill.FillAmount = fraction;
            // a sliced bar keeps its round ends: it grows by its anchors instead of being cut
            if (progressFill.Type != ImageType.Filled)
            {
                var rect = progressFill.RectTransform;
                rect.AnchorMax = new Vector2(fraction, rect.AnchorMax.y);
                progressFill.Enabled = fraction > 0f;
            }
        }
    }

    /// <summary>The claim button's click.</summary>
    public void Claim()
    {
        if (string.IsNullOrEmpty(taskInstanceId)) return;
        BirdTaskSystem.Instance?.TryClaim(taskInstanceId);
    }
}
