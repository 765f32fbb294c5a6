/*
 * Forwards scene-bound references to the single Scene object, so the rest of the manager uses them
 * as if they were its own members. AdoptScene swaps that object whole when a newly loaded scene's
 * copy hands over its references, and from then on the properties answer for the new scene.
 * Nothing is cached here, so a value set through a property lasts only until the next swap.
 * Progress that must survive a load belongs in the manager's own fields, such as spawnersID.
 */
using Tidehold.Platform;

namespace Tidehold.Game;

public sealed partial class GameManager
{
    /// <summary>This scene's references (see <see cref="SceneReferences"/>); the members below read and write it.</summary>
    [Serialized] internal SceneReferences Scene = new();

    public PlayerBag? bag { get => Scene.bag; set => Scene.bag = value; }
    /// <summary>
    /// List order is the order of opening: EnableNextBuildingSpawner activates the first entry that
    /// is neither null nor already active, so reordering changes which plot comes next.
    /// </summary>
    public List<BuildingSpawner> buildingSpawners { get => Scene.buildingSpawners; set => Scene.buildingSpawners = value; }
    /// <summary>
    /// RestartGame empties this list in place; the plot identifiers that get saved live in
    /// spawnersID, which NewGame clears separately.
    /// </summary>
    public List<SpawnerData> spawnersData { get => Scene.spawnersData; set => Scene.spawnersData = value; }
    public List<S_Weapon> playerWeapons { get => Scene.playerWeapons; set => Scene.playerWeapons = value; }
    public List<WeaponData> weaponsData { get => Scene.weaponsData; set => Scene.weaponsData = value; }
    public completeStage[] stages { get => Scene.stages; set => Scene.stages = value; }
    public SceneObject? stage1 { get => Scene.stage1; set => Scene.stage1 = value; }
    public SceneObject? stage2 { get => Scene.stage2; set => Scene.stage2 = value; }
    public SceneObject? stage3 { get => Scene.stage3; set => Scene.stage3 = value; }
    public SceneObject? stage4 { get => Scene.stage4; set => Scene.stage4 = value; }
    public SceneObject? stage5 { get => Scene.stage5; set => Scene.stage5 = value; }
    public SceneObject? stage6 { get => Scene.stage6; set => Scene.stage6 = value; }
    public SceneObject? stage7 { get => Scene.stage7; set => Scene.stage7 = value; }
    public SceneObject? stage8 { get => Scene.stage8; set => Scene.stage8 = value; }
    public SceneObject? stage9 { get => Scene.stage9; set => Scene.stage9 = value; }
    public SceneObject? stage10 { get => Scene.stage10; set => Scene.stage10 = value; }
    public SceneObject? pistolSpawner { get => Scene.pistolSpawner; set => Scene.pistolSpawner = value; }
    public SceneObject? teleportFromBase { get => Scene.teleportFromBase; set => Scene.teleportFromBase = value; }
    public SceneObject? exchangeSpawner { get => Scene.exchangeSpawner; set => Scene.exchangeSpawner = value; }
    public SceneObject? shotgunSpawner { get => Scene.shotgunSpawner; set => Scene.shotgunSpawner = value; }
    public SceneObject? pistolUpgradeTrigger { get => Scene.pistolUpgradeTrigger; set => Scene.pistolUpgradeTrigger = value; }
    public UI_Manager? UiManager { get => Scene.UiManager; set => Scene.UiManager = value; }
    /// <summary>
    /// While this is null, UpgradeWeaponButton still plays its sound and effects but upgrades
    /// nothing.
    /// </summary>
    public S_Weapon? selectedWeaponUpgrade { get => Scene.selectedWeaponUpgrade; set => Scene.selectedWeaponUpgrade = value; }
    public Armor? selectedPlayerArmor { get => Scene.selectedPlayerArmor; set => Scene.selectedPlayerArmor = value; }
    /// <summary>
    /// CameraTransition checks this again after its wait, since the camera may be gone or swapped
    /// by then; with null, a plot opens without being shown.
    /// </summary>
    public VirtualCamera? virtualCamBuildingSpawner { get => Scene.virtualCamBuildingSpawner; set => Scene.virtualCamBuildingSpawner = value; }
    /// <summary>
    /// Null makes CanReturnToBase false, so ReturnToBase does nothing.
    /// </summary>
    public EnemyCounter? enemyCounter { get => Scene.enemyCounter; set => Scene.enemyCounter = value; }
    public RealTutorialController? tutorialController { get => Scene.tutorialController; set => Scene.tutorialController = value; }
    public SceneObject? resourcePickUpParticle { get => Scene.resourcePickUpParticle; set => Scene.resourcePickUpParticle = value; }
    public SceneObject? projectileHitEnemyParticle { get => Scene.projectileHitEnemyParticle; set => Scene.projectileHitEnemyParticle = value; }
    public SceneObject? weaponUpgradeButton { get => Scene.weaponUpgradeButton; set => Scene.weaponUpgradeButton = value; }
    public SceneObject? weaponUpgradeArrow { get => Scene.weaponUpgradeArrow; set => Scene.weaponUpgradeArrow = value; }
    public List<SceneObject> buildings { get => Scene.buildings; set => Scene.buildings = value; }
}
