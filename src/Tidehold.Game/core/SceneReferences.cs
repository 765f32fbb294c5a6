using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// Everything of one scene the game manager refers to: what the scene's builder fills (HUD, bag, plots, tutorial
/// markers, effect templates) and what play finds or picks in it later (the selected upgrade, the enemy counter,
/// the tutorial, the buildings raised). The surviving manager takes a newly loaded scene's whole record in one
/// assignment, so a reference added here travels with the scene without anyone copying it by hand.
/// </summary>
[Serializable]
public sealed class SceneReferences
{
    public PlayerBag? bag;
    public List<BuildingSpawner> buildingSpawners = [];
    public List<SpawnerData> spawnersData = [];
    public List<S_Weapon> playerWeapons = [];
    public List<WeaponData> weaponsData = [];
    public completeStage[] stages = [];
    public SceneObject? stage1, stage2, stage3, stage4, stage5, stage6, stage7, stage8, stage9, stage10;
    public SceneObject? pistolSpawner, teleportFromBase, exchangeSpawner, shotgunSpawner, pistolUpgradeTrigger;
    public UI_Manager? UiManager;
    public S_Weapon? selectedWeaponUpgrade;
    public Armor? selectedPlayerArmor;
    public VirtualCamera? virtualCamBuildingSpawner;
    public EnemyCounter? enemyCounter;
    public RealTutorialController? tutorialController;
    public SceneObject? resourcePickUpParticle;
    public SceneObject? projectileHitEnemyParticle;
    public SceneObject? weaponUpgradeButton;
    public SceneObject? weaponUpgradeArrow;
    public List<SceneObject> buildings = [];
}
