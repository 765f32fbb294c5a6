using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// The guide of a new player's first play-through. This holds its scene data and singleton; the
/// stage-by-stage guiding arrives with the tutorial's own work.
/// </summary>
public sealed class RealTutorialController : Component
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
}
