using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>In an arena: once the arena is won, leads the character back to the teleport, with an arrow carried
/// around the character while it is far and the teleport's own arrow while it is near.</summary>
public sealed class TutorialController : Component, IFrameStep
{
    /// <summary>The arrow near the teleport.</summary>
    public SceneObject? arrow;
    /// <summary>The direction arrow carried by the character.</summary>
    public SceneObject? dArrow;
    public Teleport? teleport;
    public float distanceToHideIndicator;
    public EnemyCounter? enemyCounter;

    private const float _lookSeconds = 0.2f;

    protected override void OnFirstRun()
    {
        // The scene's own way home is kept: it starts hidden, and a search finds only shown teleports.
        if (teleport == null) teleport = Engine.FindFirst<Teleport>();
        if (arrow != null) arrow.SetActive(false);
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
        var counterArrow = enemyCounter!.tutorialController != null ? enemyCounter.tutorialController.arrow : null;
        if (counterArrow != null) counterArrow.SetActive(showArrow);
        if (dArrow == null) return;
        // As a fresh 0.2 s look-at each frame would turn it, without making a tween every frame.
        var t = dArrow.Transform;
        var to = teleport.Transform.Position - t.Position;
        if (to.LengthSquared() > 1e-8f) t.Rotation = Quat.Slerp(t.Rotation, Quat.LookRotation(to), Mathx.Clamp01(2f * Time.DeltaTime / _lookSeconds));
    }
}
