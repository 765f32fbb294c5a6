using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// An arena's reward chest, shown when the arena is won. Walking into it plays its opening animation, which throws
/// out one weapon or a number of resources onto the drop point for the bag to collect. It opens only once.
/// </summary>
public sealed class Chest : Component, ITriggerEnterHandler, IAnimationEventReceiver
{
    public Animator? anim;
    public bool chestOpened;
    public bool dropWeapon;
    public Transform? dropPlace;
    public int minResourceAmount;
    /// <summary>Upper bound of the number of drop passes, exclusive.</summary>
    public int maxResourceAmount;
    public int howManyResources;
    public SceneObject[] resources = [];
    public SceneObject[] weapons = [];

    protected override void OnFirstRun()
    {
        howManyResources = Engine.Random.Range(minResourceAmount, maxResourceAmount);
        Engine.Log.Info(howManyResources.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player") return;
        if (anim != null) anim.SetTrigger(Props.ChestOpenTrigger);
    }

    // The opening animation calls for the drop halfway through, when the lid is up.
    public void OnAnimationEvent(in AnimationEvent animationEvent)
    {
        if (animationEvent.FunctionName == Props.ChestDropEvent) DropResources();
    }

    /// <summary>One weapon, or <see cref="howManyResources"/> passes each throwing every resource template once.</summary>
    public void DropResources()
    {
        if (chestOpened) return;
        if (dropWeapon)
        {
            if (weapons.Length > 0) Throw(weapons[Engine.Random.Range(0, weapons.Length)], 1f);
        }
        else if (howManyResources > 0)
        {
            for (int pass = 0; pass < howManyResources; pass++)
                foreach (var template in resources) Throw(template, 0.5f);
        }
        chestOpened = true;
    }

    private void Throw(SceneObject? template, float duration)
    {
        if (template == null) return;
        var item = Engine.Instantiate(template, Transform);
        item.Transform.SetParent(null, keepWorldPlacement: true);
        var target = dropPlace != null ? dropPlace.Position : Transform.Position;
        item.Transform.DoJump(target, 1f, 1, duration);
        item.Transform.LocalScale = System.Numerics.Vector3.One;
    }
}
