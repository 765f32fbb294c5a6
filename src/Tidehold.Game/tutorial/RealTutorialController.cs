using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// Guides a new player through the first play-through with arrows: a shared direction indicator that turns toward
/// the current target while the player is far from it, and one world arrow per stage shown near its target. Each
/// frame it tests the current guide stage's goal; when it holds, the stage moves on, its arrow hides and the game is
/// saved. The last stage ends when the upgrade button is pressed. The guide stage itself is not saved: a controller
/// that starts in a scene picks it up from the saved tutorial stage, and one that finds the tutorial finished rebuilds
/// the finished state instead.
/// </summary>
public sealed class RealTutorialController : Component, IFrameStep
{
    public bool finishedTutorial;
    public static RealTutorialController? instance;
    public float distanceToHideIndicator;
    public SceneObject? arrowIndicator;
    public int tutorialStage;
    public Transform? moneyParent;
    public SceneObject? firstStageArrow;
    public bool firstStageCompleted;
    public SceneObject? pistolBuilding;
    public SceneObject? secondStageArrow;
    public bool pistolBuildingBuilt;
    public bool secondStageCompleted;
    public Tutorial_PistolBuilding? pistolObject;
    public SceneObject? thirdStageArrow;
    public bool thirdStageCompleted;
    public SceneObject? teleport;
    public SceneObject? boat;
    public Transform? boatTrigger;
    public SceneObject? fourthStageArrow;
    public bool fourthStageCompleted;
    public SceneObject? exchangeBuilding;
    public SceneObject? fifthStageArrow;
    public bool fifthStageCompleted;
    public Tutorial_ExchangeBuilding? exchangeObject;
    public SceneObject? sixthStageArrow;
    public bool sixthStageCompleted;
    public SceneObject? pistolUpgradeTrigger;
    public SceneObject? seventhStageArrow;
    public bool seventhStageCompleted;
    public Button? upgradeButton;
    public SceneObject? uiArrow;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnFirstRun()
    {
        var gm = GameManager.instance;
        // A returning player: the saved progress (loaded by the game manager, which starts first) says where the
        // guide stands; the guide's own stage is never saved.
        if (gm != null)
        {
            if (gm.tutorialCompleted) finishedTutorial = true;
            else tutorialStage = Math.Max(tutorialStage, GuideStageFor(gm.tutorialStage));
        }
        if (finishedTutorial) RebuildFinished();
        if (upgradeButton != null) upgradeButton.AddListener(TaskOnClick);
    }

    /// <summary>The guide stage that belongs to a saved tutorial stage. The saved stages 3 to 5 come back as 3 and 6 as
    /// 7 after a restart, so a restart at any point resumes at the checkpoint's guide stage.</summary>
    public static int GuideStageFor(int savedStage) => savedStage switch
    {
        <= 1 => 0,
        2 => 1,
        3 => 2,
        4 => 3,
        5 or 6 => 4,
        7 => 5,
        8 or 9 => 6,
        10 => 7,
        _ => 8,
    };

    private void RebuildFinished()
    {
        firstStageCompleted = pistolBuildingBuilt = true;
        secondStageCompleted = thirdStageCompleted = fourthStageCompleted = fifthStageCompleted = sixthStageCompleted = true;
        if (pistolBuilding != null) pistolBuilding.SetActive(true);
        if (thirdStageArrow != null) Engine.Destroy(thirdStageArrow);
        DisableButtonAnimation();
        if (uiArrow != null) uiArrow.SetActive(false);
        if (teleport != null) teleport.SetActive(true);
        if (moneyParent != null) moneyParent.SceneObject.SetActive(false);
        BuildFirstChildPlot(pistolBuilding);
        // The finished player starts with the pistol in hand, taken from the stand that the rebuilt building offers.
        if (GameManager.instance != null) GameManager.instance.HoldAtStart(WeaponType.Pistol);
        tutorialStage = 5;
        if (exchangeBuilding != null) exchangeBuilding.SetActive(true);
        BuildFirstChildPlot(exchangeBuilding);
        tutorialStage = 7;
        if (sixthStageArrow != null) Engine.Destroy(sixthStageArrow);
        if (pistolBuilding != null && pistolBuilding.GetComponentInChildren<Trigger_UpbgradeWeaponBuilding>() != null)
        {
            var t = pistolBuilding.Transform;
            if (t.ChildCount > 0 && t.GetChild(0).ChildCount > 0 && t.GetChild(0).GetChild(0).ChildCount > 3)
                t.GetChild(0).GetChild(0).GetChild(3).SceneObject.SetActive(true);
        }
        if (arrowIndicator != null) arrowIndicator.SetActive(false);
        seventhStageCompleted = true;
        DisableButtonAnimation();
        if (uiArrow != null) uiArrow.SetActive(false);
    }

    private static void BuildFirstChildPlot(SceneObject? site)
    {
        if (site == null || site.Transform.ChildCount == 0) return;
        var plot = site.Transform.GetChild(0).SceneObject.GetComponent<BuildingSpawner>();
        if (plot != null) plot.Build();
    }

    private void DisableButtonAnimation()
    {
        if (upgradeButton != null && upgradeButton.GetComponent<Animator>() is { } animator) animator.Enabled = false;
    }

    public void OnFrame()
    {
        if (finishedTutorial) return;
        switch (tutorialStage)
        {
            case 0:
                Indicate(moneyParent, firstStageArrow);
                if (moneyParent != null && moneyParent.ChildCount == 1) Complete(firstStageArrow, ref firstStageCompleted);
                break;
            case 1:
                if (pistolBuilding != null) pistolBuilding.SetActive(true);
                Indicate(pistolBuilding != null ? pistolBuilding.Transform : null, secondStageArrow);
                if (pistolBuildingBuilt) Complete(secondStageArrow, ref secondStageCompleted);
                break;
            case 2:
                if (pistolBuildingBuilt)
                {
                    // Looked up again only once the one found is gone: the same building as searching every frame.
                    if (pistolObject == null) pistolObject = Engine.FindFirst<Tutorial_PistolBuilding>();
                    Indicate(pistolObject != null ? pistolObject.Transform : null, thirdStageArrow);
                }
                if (Player.instance != null && Player.instance.playerWeapon != null) Complete(thirdStageArrow, ref thirdStageCompleted);
                break;
            case 3:
                if (boat != null) boat.SetActive(true);
                if (teleport != null) teleport.SetActive(true);
                Indicate(boatTrigger, fourthStageArrow);
                if (PadFull()) Complete(fourthStageArrow, ref fourthStageCompleted);
                break;
            case 5:
                if (exchangeObject == null) exchangeObject = Engine.FindFirst<Tutorial_ExchangeBuilding>();
                if (exchangeBuilding != null) exchangeBuilding.SetActive(true);
                Indicate(exchangeBuilding != null ? exchangeBuilding.Transform : null, fifthStageArrow);
                if (exchangeObject != null && exchangeObject.built) Complete(fifthStageArrow, ref fifthStageCompleted);
                break;
            case 6:
                if (exchangeObject == null) exchangeObject = Engine.FindFirst<Tutorial_ExchangeBuilding>();
                if (exchangeObject != null && exchangeObject.built) Indicate(exchangeObject.Transform, sixthStageArrow);
                if (BagEmpty() && GameManager.instance != null && GameManager.instance.money >= 1) Complete(sixthStageArrow, ref sixthStageCompleted);
                break;
            case 7:
                StageSeven();
                break;
        }
    }

    /// <summary>The shared indicator step: near the target its stage arrow shows, far from it the indicator does;
    /// either way the indicator turns toward it.</summary>
    private void Indicate(Transform? target, SceneObject? arrow)
    {
        var player = Player.instance;
        if (target == null || player == null) return;
        float d = System.Numerics.Vector3.Distance(player.Transform.Position, target.Position);
        bool near = d < distanceToHideIndicator;
        if (arrowIndicator != null) arrowIndicator.SetActive(!near);
        if (arrow != null) arrow.SetActive(near);
        Turn(target.Position);
    }

    private void Turn(System.Numerics.Vector3 point)
    {
        if (arrowIndicator != null) GuideArrow.Turn(arrowIndicator.Transform, point, Time.DeltaTime);
    }

    private void StageSeven()
    {
        if (pistolObject == null) pistolObject = Engine.FindFirst<Tutorial_PistolBuilding>();
        if (pistolObject == null) return;
        pistolUpgradeTrigger = pistolObject.upgradeTrigger;
        if (pistolUpgradeTrigger == null) return;
        pistolUpgradeTrigger.SetActive(true);
        var player = Player.instance;
        if (player == null) return;
        float d = System.Numerics.Vector3.Distance(player.Transform.Position, pistolUpgradeTrigger.Transform.Position);
        if (d < distanceToHideIndicator)
        {
            if (arrowIndicator != null) arrowIndicator.SetActive(false);
            if (seventhStageArrow != null) seventhStageArrow.SetActive(true);
        }
        else if (d < 0.5f)
        {
            if (arrowIndicator != null) arrowIndicator.SetActive(false);
            if (seventhStageArrow != null) seventhStageArrow.SetActive(false);
            return;
        }
        else
        {
            if (arrowIndicator != null) arrowIndicator.SetActive(true);
            if (seventhStageArrow != null) seventhStageArrow.SetActive(false);
        }
        Turn(pistolUpgradeTrigger.Transform.Position);
    }

    private bool PadFull()
    {
        var pad = teleport != null ? teleport.GetComponent<TeleportFromBase>() : null;
        return pad != null && pad.CircleFull;
    }

    private static bool BagEmpty()
    {
        var player = Player.instance;
        var bag = player != null ? player.playerBag : null;
        return bag == null || bag.resourcesCount.Count == 0;
    }

    private void Complete(SceneObject? arrow, ref bool completed)
    {
        tutorialStage += 1;
        if (arrow != null) arrow.SetActive(false);
        completed = true;
        if (GameManager.instance != null) GameManager.instance.SaveGame();
    }

    /// <summary>The upgrade button: ends the tutorial, whatever the stage.</summary>
    public void TaskOnClick()
    {
        if (finishedTutorial) return;
        tutorialStage += 1;
        if (seventhStageArrow != null) seventhStageArrow.SetActive(false);
        seventhStageCompleted = true;
        DisableButtonAnimation();
        if (uiArrow != null) uiArrow.SetActive(false);
        finishedTutorial = true;
        var gm = GameManager.instance;
        if (gm != null)
        {
            gm.tutorialCompleted = true;
            gm.SaveGame();
        }
        var status = UI_Manager.instance != null ? UI_Manager.instance.statusHud : null;
        if (status != null) status.ShowNotice(FinishedText, 5f);
    }

    /// <summary>Said when the tutorial ends; the arrow then goes on showing the next thing to do.</summary>
    public const string FinishedText = "Tutorial done! The arrow shows what to do next";

    public void OnArenaTaskCompleted()
    {
        if (boat != null) boat.SetActive(true);
        if (teleport != null) teleport.SetActive(true);
        if (thirdStageArrow != null) Engine.Destroy(thirdStageArrow);
    }

    public void FinishTutorial()
    {
        if (arrowIndicator != null) Engine.Destroy(arrowIndicator);
        pistolObject = Engine.FindFirst<Tutorial_PistolBuilding>();
        if (pistolObject != null && pistolObject.upgradeTrigger != null) pistolObject.upgradeTrigger.SetActive(true);
        OnArenaTaskCompleted();
        Engine.Destroy(SceneObject);
    }
}
