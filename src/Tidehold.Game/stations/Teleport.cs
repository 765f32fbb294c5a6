using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// A pad with a progress circle: standing on it for <see cref="loadTime"/> seconds hands a scene name to the
/// boat, which carries the character there. A plain teleport goes to a fixed scene, the base by default.
/// </summary>
public class Teleport : Component, ITriggerStayHandler, ITriggerExitHandler
{
    public string sceneName = "S_Main";
    /// <summary>Seconds the character must stand on the pad (0 to 10).</summary>
    public float loadTime = 3f;
    /// <summary>Not read: the boat takes its paths from the scene's boat manager.</summary>
    public Transform[] boatPath = [];
    public Image? circle;
    public Boat? boat;
    public float timer;

    public virtual string getLevelName() => sceneName;

    protected override void OnFirstRun()
    {
        boat = Engine.FindFirst<Boat>();
        FillCircle();
    }

    protected override void OnEnable() => FillCircle();

    /// <summary>True while the circle shows the pad's time as served: the one test of a full circle.</summary>
    public bool CircleFull => circle != null && circle.FillAmount >= 1f;

    public void FillCircle()
    {
        if (circle == null)
        {
            Engine.Log.Error($"{Name}: the teleport has no progress circle");
            return;
        }
        // Summed step times land a hair under the load time (0.9999993 of it): a time that has reached it is drawn
        // exactly full, so whoever asks whether the circle is full hears what the pad itself decided.
        circle.FillAmount = Mathx.Reached(timer, loadTime) ? 1f : timer / loadTime;
    }

    public void OnTriggerStay(Collider other)
    {
        if (other.Tag != "Player") return;
        timer += Time.DeltaTime;
        FillCircle();
        if (!Mathx.Reached(timer, loadTime)) return;
        SetTutorialStage();
        if (boat != null) boat.MoveBoat(getLevelName());
        else Engine.Log.Error($"{Name}: no boat to travel with");
        // The circle is not redrawn here: it stays full until the next step on the pad or until the character leaves.
        timer = 0f;
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.Tag != "Player") return;
        timer = 0f;
        FillCircle();
    }

    /// <summary>The two tutorial stages that consist of travelling; completing stage 4 raises the stage to 5, so
    /// one trip never completes both.</summary>
    public void SetTutorialStage()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        if (gm.tutorialStage == 4 && gm.stage4 != null) BuildingSpawner.CompleteStage(gm.stage4);
        if (gm.tutorialStage == 6 && gm.stage6 != null)
        {
            BuildingSpawner.CompleteStage(gm.stage6);
            if (gm.exchangeSpawner != null) gm.exchangeSpawner.SetActive(true);
        }
    }
}
