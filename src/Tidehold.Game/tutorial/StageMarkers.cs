using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>Marks the stage of taking the first weapon; no behaviour of its own.</summary>
public sealed class stage3 : Component;

/// <summary>Marks the stage of collecting the exchange's money; no behaviour of its own.</summary>
public sealed class stage9 : Component;

/// <summary>The arena's stage: registers itself with the game manager, and shows the way home when it goes.</summary>
public sealed class stage5 : Component
{
    public SceneObject? teleport;

    protected override void OnFirstRun()
    {
        if (GameManager.instance != null) GameManager.instance.stage5 = SceneObject;
    }

    protected override void OnDestroy()
    {
        if (teleport != null && !Engine.Scenes.IsUnloading) teleport.SetActive(true);
    }
}

/// <summary>The trip home's stage: when it goes, the exchange building's plot appears.</summary>
public sealed class stage6 : Component
{
    protected override void OnDestroy()
    {
        if (Engine.Scenes.IsUnloading) return;
        try
        {
            // Unset where the scene has no exchange plot (an arena): nothing to show there.
            var plot = GameManager.instance!.exchangeSpawner;
            if (plot != null) plot.SetActive(true);
        }
        catch (Exception e)
        {
            Engine.Log.Error(e.Message);
        }
    }
}

/// <summary>The last stage: buying the first upgrade ends the tutorial.</summary>
public sealed class stage10 : Component
{
    /// <summary>Wired to the weapon panel's buy button.</summary>
    public void completeUpgradeStage()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        if (gm.weaponUpgradeButton != null && gm.weaponUpgradeButton.GetComponent<Animator>() is { } animator) animator.Enabled = false;
        if (gm.weaponUpgradeArrow != null) gm.weaponUpgradeArrow.SetActive(false);
        if (gm.shotgunSpawner != null) gm.shotgunSpawner.SetActive(true);
        gm.tutorialCompleted = true;
        if (gm.tutorialStage == 10 && gm.stage10 != null) BuildingSpawner.CompleteStage(gm.stage10);
    }
}

/// <summary>Hides its object while the saved stage has not yet reached <see cref="stage"/> (once the progress is
/// loaded); it never shows it again: the stages that want it show it.</summary>
public sealed class deactiveOnTutorial : Component
{
    public int stage;

    protected override void OnCreate() => StartRoutine(WaitUntilLoad());

    private IEnumerator<Wait> WaitUntilLoad()
    {
        while (!RunState.Of(Engine).gameLoaded) yield return Wait.NextFrame;
        var gm = GameManager.instance;
        if (gm != null && gm.tutorialStage < stage && !gm.tutorialCompleted) SceneObject.SetActive(false);
    }
}

/// <summary>Hands the pistol building's upgrade area to the game manager, which the exchange stage shows.</summary>
public sealed class pistolUpgradeTrigger : Component
{
    public SceneObject? upgradeTrigger;

    protected override void OnFirstRun()
    {
        if (GameManager.instance != null) GameManager.instance.pistolUpgradeTrigger = upgradeTrigger;
    }
}

/// <summary>On the built pistol building: its upgrade area shows only once the saved stage is past 7.</summary>
public sealed class Tutorial_PistolBuilding : Component, IFrameStep
{
    public SceneObject? upgradeTrigger;

    // The guide waits for the pistol building to stand before it points at it.
    protected override void OnFirstRun()
    {
        if (RealTutorialController.instance != null) RealTutorialController.instance.pistolBuildingBuilt = true;
    }

    public void OnFrame()
    {
        var gm = GameManager.instance;
        if (upgradeTrigger != null && gm != null) upgradeTrigger.SetActive(gm.tutorialStage > 7);
    }
}

/// <summary>On the built exchange building: tells the guide the building stands.</summary>
public sealed class Tutorial_ExchangeBuilding : Component
{
    public bool built;

    protected override void OnFirstRun() => built = true;
}

/// <summary>On a teleport: 1.2 s after its circle is full the guide moves on a stage, for as long as the circle stays full.</summary>
public sealed class Tutorial_Teleport : Component
{
    protected override void OnFirstRun() => StartRoutine(TutorialStage());

    private IEnumerator<Wait> TutorialStage()
    {
        var teleport = GetComponent<Teleport>();
        while (true)
        {
            while (teleport == null || !teleport.CircleFull) yield return Wait.NextFrame;
            yield return Wait.ForSeconds(1.2f);
            if (RealTutorialController.instance != null) RealTutorialController.instance.tutorialStage += 1;
        }
    }
}
