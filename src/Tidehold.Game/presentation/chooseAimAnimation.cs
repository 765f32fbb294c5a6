using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>On an aiming state: long guns (shotgun, sniper) switch the animator to the rifle hold ("Weapon" = 2).
/// Nothing else writes "Weapon", so it stays at 2 once set.</summary>
public sealed class chooseAimAnimation : StateBehaviour
{
    private static readonly int s_weaponHash = Animator.StringToHash("Weapon");

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var player = Player.instance;
        var weapon = player != null ? player.playerWeapon : null;
        if (weapon == null) return;
        if (weapon.weaponType is WeaponType.Shotgun or WeaponType.Snipe) animator.SetInteger(s_weaponHash, 2);
    }
}
