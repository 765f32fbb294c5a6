using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The water around the islands. A player who falls in loses the carried load, vanishes for a
/// while and comes back at the spawn point. An enemy that falls in, standing or as a ragdoll, is destroyed:
/// the only way an enemy leaves the arena.</summary>
public sealed class Water : Component, ITriggerEnterHandler
{
    public Transform? spawnPoint;
    public Transform? bagSpawnPoint;
    public SceneObject? VfxFall;

    /// <summary>Seconds an enemy's splash copy stays.</summary>
    private const float _enemySplashSeconds = 0.5f;

    public void OnTriggerEnter(Collider other)
    {
        var tag = other.Tag;
        if (tag is "Player" or "PlayerHips")
        {
            var position = other.Transform.Position;
            if (AudioManager.instance != null) AudioManager.instance.PlayAudio("WaterFall");
            if (VFX_Manager.instance != null) VFX_Manager.instance.SpawnVfx("WaterFall", position);
            if (VfxFall != null) Engine.Instantiate(VfxFall, position, other.Transform.Rotation);
            StartRoutine(ShowHidePlayer());
            var player = Player.instance;
            if (player != null && player.isDown) player.GetUp();
        }
        if (tag is "EnemyRagdoll" or "Enemy")
        {
            // A ragdoll landing flat reaches the water with several limbs in one step: one splash, for the first.
            var enemy = other.SceneObject.GetComponentInParent<Enemy>();
            if (enemy == null || enemy.SceneObject.IsDestroyed) return;
            var position = other.Transform.Position;
            if (AudioManager.instance != null) AudioManager.instance.PlayAudio("WaterFall");
            var splash = VfxFall != null ? Engine.Instantiate(VfxFall, position, other.Transform.Rotation) : null;
            if (VFX_Manager.instance != null) VFX_Manager.instance.SpawnVfx("WaterFall", position);
            Engine.Destroy(enemy.SceneObject);
            if (splash != null) Engine.Destroy(splash, _enemySplashSeconds);
            var status = Status();
            if (status != null) status.ShowKill(position);
        }
    }

    private IEnumerator<Wait> ShowHidePlayer()
    {
        var player = Player.instance;
        if (player == null) yield break;
        var bag = player.playerBag;
        bool carrying = bag != null && bag.resourcesCount.Count > 0;
        if (bag != null && bagSpawnPoint != null) bag.DropResourcesOnDeath(bagSpawnPoint);
        // Said on the screen, with a short fade round the move back, rather than a cut to the shore.
        var status = Status();
        if (status != null) status.FellIntoSea(carrying, player.playerSpawnTimeAfterDeath);
        var movement = player.GetComponent<CharacterMovement>();
        if (movement != null) movement.Enabled = false;
        SetShown(player, false);
        yield return Wait.ForSeconds(player.playerSpawnTimeAfterDeath);
        if (player == null) yield break;
        // Enemies still reach the hidden character: a knockback under way would carry it back over the water it
        // fell into (and, never entering it again, on down through it).
        Engine.Tweens.Kill(player.Transform);
        if (spawnPoint != null) player.Transform.SetPositionAndRotation(spawnPoint.Position, spawnPoint.Rotation);
        SetShown(player, true);
        if (movement != null) movement.Enabled = true;
    }

    private static StatusHud? Status() => UI_Manager.instance != null ? UI_Manager.instance.statusHud : null;

    private static void SetShown(Player player, bool shown)
    {
        if (player.Transform.ChildCount > 0) player.Transform.GetChild(0).SceneObject.SetActive(shown);
        if (player.playerBag != null) player.playerBag.SceneObject.SetActive(shown);
        if (player.weaponSlot != null) player.weaponSlot.SceneObject.SetActive(shown);
    }
}
