using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>In an arena: once the arena is won, leads the character to the reward chest and then back to the
/// teleport, with an arrow carried around the character while it is far and a marker over the chest, then over the
/// teleport, while it is near.</summary>
public sealed class TutorialController : Component, IFrameStep
{
    /// <summary>The arrow near the teleport.</summary>
    public SceneObject? arrow;
    /// <summary>The marker over the chest, shown while the character is near the unopened chest.</summary>
    public SceneObject? chestMarker;
    /// <summary>The direction arrow carried by the character.</summary>
    public SceneObject? dArrow;
    public Teleport? teleport;
    public float distanceToHideIndicator;
    public EnemyCounter? enemyCounter;

    protected override void OnFirstRun()
    {
        // The scene's own way home is kept: it starts hidden, and a search finds only shown teleports.
        if (teleport == null) teleport = Engine.FindFirst<Teleport>();
        if (arrow != null) arrow.SetActive(false);
        if (chestMarker != null) chestMarker.SetActive(false);
        if (dArrow != null) dArrow.SetActive(false);
        var player = Player.instance;
        if (dArrow != null && player != null)
        {
            dArrow.Transform.SetParent(player.Transform, keepWorldPlacement: false);
            dArrow.Transform.LocalPosition = Vector3.Zero;
            dArrow.Transform.LocalEulerAngles = Vector3.Zero;
        }
    }

    public void OnFrame()
    {
        bool won = enemyCounter != null && enemyCounter.battleWon;
        if (!won && dArrow != null) dArrow.SetActive(false);
        var player = Player.instance;
        if (player == null || teleport == null) return;
        var counterArrow = enemyCounter != null && enemyCounter.tutorialController != null ? enemyCounter.tutorialController.arrow : null;
        // The reward first: while the chest stands unopened the arrow points at it, then at the way home.
        var chest = won ? UnopenedChest() : null;
        if (chestMarker != null && chestMarker.ActiveSelf != (chest != null && Near(player, chest))) chestMarker.SetActive(!chestMarker.ActiveSelf);
        if (chest != null)
        {
            bool far = !Near(player, chest);
            if (counterArrow != null) counterArrow.SetActive(false);
            if (dArrow == null) return;
            dArrow.SetActive(far);
            if (far) GuideArrow.Turn(dArrow.Transform, chest.Position, Time.DeltaTime);
            return;
        }
        float d = Vector3.Distance(player.Transform.Position, teleport.Transform.Position);
        bool showArrow;
        if (d < distanceToHideIndicator && won)
        {
            if (dArrow != null) dArrow.SetActive(false);
            showArrow = true;
        }
        else if (d > distanceToHideIndicator && won)
        {
            if (dArrow != null) dArrow.SetActive(true);
            showArrow = false;
        }
        else
        {
            return;
        }
        if (counterArrow != null) counterArrow.SetActive(showArrow);
        if (dArrow != null) GuideArrow.Turn(dArrow.Transform, teleport.Transform.Position, Time.DeltaTime);
    }

    private bool Near(Player player, Transform goal) => Vector3.Distance(player.Transform.Position, goal.Position) < distanceToHideIndicator;

    private Transform? UnopenedChest()
    {
        var chest = enemyCounter != null ? enemyCounter.chest : null;
        if (chest == null || !chest.ActiveInHierarchy) return null;
        var reward = chest.GetComponent<Chest>();
        return reward != null && !reward.chestOpened ? chest.Transform : null;
    }
}
