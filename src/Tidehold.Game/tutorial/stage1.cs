/*
 * Runs two independent routines when a collider tagged Player enters: one launches the money
 * pieces in turn, the other waits, pays and completes the stage. The payment neither waits for the
 * pieces nor counts them, so a missing piece or receive point costs only the visuals. The step's
 * start is reported earlier, on first run.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The first stage: stepping into the money pile sends its pieces flying to the character, and 0.7 s later
/// the stage's money is paid, the pistol plot appears and the stage completes.</summary>
public sealed class stage1 : Component, ITriggerEnterHandler
{
    /// <summary>Not read by any operation.</summary>
    public int stage = 1;
#pragma warning disable CS0649 // part of the stage's data; no step reads or writes it
    private bool loaded;
#pragma warning restore CS0649
    public int moneyAmount = 100;
    public PickupMoney[] moneyPickups = [];

    protected override void OnFirstRun()
    {
        _ = loaded;
        try
        {
            // A null events manager or game manager throws here, and the catch reduces that to a
            // log entry.
            OrvelEventsManager.instance!.CallTutorialStepStarted(GameManager.instance!.tutorialStage);
        }
        catch (Exception e)
        {
            Engine.Log.Error(e.Message);
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.Tag == "Player") CollectMoney();
    }

    private void CollectMoney()
    {
        StartRoutine(Pickup());
        StartRoutine(OnComplete());
    }

    private IEnumerator<Wait> Pickup()
    {
        var player = Player.instance;
        if (player == null || player.moneySpawn_ReceivePoint == null) yield break;
        foreach (var piece in moneyPickups)
        {
            if (piece == null) continue;
            piece.MoveToTarget(player.moneySpawn_ReceivePoint, Vector3.Zero, destroyOnReach: true);
            if (VFX_Manager.instance != null) VFX_Manager.instance.SpawnVfx("CashPickUp", piece.Transform.Position);
            // Spaces the launches: with ten pieces the last leaves about 0.27 s after the first,
            // well before the payment at 0.7 s.
            yield return Wait.ForSeconds(0.03f);
        }
    }

    private IEnumerator<Wait> OnComplete()
    {
        yield return Wait.ForSeconds(0.7f);
        var gm = GameManager.instance;
        // Without a game manager nothing below runs: no money, event, plot or completion.
        if (gm == null) yield break;
        gm.UpdateMoney(moneyAmount, true);
        try
        {
            // Caught separately so that a failed report cannot keep the pistol plot from
            // appearing.
            OrvelEventsManager.instance!.CallTutorialStepCompleted();
        }
        catch (Exception e)
        {
            Engine.Log.Error(e.Message);
        }
        Engine.Log.Info("Stage1 completed");
        if (gm.pistolSpawner != null) gm.pistolSpawner.SetActive(true);
        BuildingSpawner.CompleteStage(gm.stage1);
    }
}
