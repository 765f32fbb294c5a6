using System.Globalization;
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// The bag on the character's back. Resources its trigger touches wait in line and fly one at a time into
/// the next free slot of a 3D grid; once the grid is full they are still collected, but only as an overflow
/// number per kind. The game manager holds the authoritative counts; the bag keeps them current.
/// </summary>
public sealed class PlayerBag : Component, IFrameStep, ITriggerEnterHandler, IHashedState
{
    /// <summary>Grid size: X slots across, Y high, Z deep.</summary>
    public Vector3Int bagDimentions = new(2, 5, 2);
    /// <summary>Size of one slot, bag-local units.</summary>
    public Vector3 slotDimentions = new(0.5f, 0.5f, 0.5f);
    /// <summary>Resources per second moving from the waiting line into slots.</summary>
    public float PickupSpeed = 10f;
    /// <summary>The carried resources as of this frame's refresh, in arrival order (last = top of the stack).</summary>
    public List<Transform> resourcesCount = [];
    /// <summary>Seconds accumulated toward the next waiting resource moving in.</summary>
    public float ResourceTimer;
    /// <summary>Local position of every slot, [ix, iy, iz]; built when the bag first runs.</summary>
    [NotCopied] public Vector3[,,] slots = new Vector3[0, 0, 0];
    public Vector3 initialPosition;
    /// <summary>Touched resources waiting for their slot, oldest first; each for the life it had when touched (a
    /// resource gone meanwhile and recycled as a new drop does not fly in).</summary>
    public List<LiveRef<Transform>> waitingResources = [];
    public Resource? resource1;
    public Resource? resource2;
    public Resource? resource3;
    public int extraResource1;
    public int extraResource2;
    public int extraResource3;
    // Full-bag alert settings; the bag shows no alert.
    public SceneObject? alertBox;
    public Transform? alertBoxCubeParent;
    public MeshRenderer? alertBoxCube;
    public Color alertBoxStartColor;
    public Color alertBoxEndColor;
    public float alertFlashTime;
    public int alertFlashCount;
    /// <summary>Running number of overflow Resource1 handed out, written to the log.</summary>
    public int counter;

    private readonly List<Transform> _attached = [];

    void IHashedState.AddTo(ref StateHash hash)
    {
        hash.Add(resourcesCount.Count);
        hash.Add(waitingResources.Count);
        hash.Add(extraResource1);
        hash.Add(extraResource2);
        hash.Add(extraResource3);
        hash.Add(ResourceTimer);
        hash.Add(counter);
    }

    /// <summary>X × Y × Z slots.</summary>
    public int Capacity => slots.Length;

    protected override void OnFirstRun() => CreateBag();

    public void OnFrame()
    {
        ApplyDelayOnResources();
        var attached = GetAttachedResources();
        resourcesCount.Clear();
        resourcesCount.AddRange(attached);
        if (Engine.Input.KeyDown(Key.A)) ArrangeResources();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (CanPickup(other)) Pickup(other);
    }

    public void CreateBag()
    {
        initialPosition = BagGrid.InitialPosition(bagDimentions, slotDimentions);
        slots = BagGrid.Build(bagDimentions, slotDimentions);
    }

    /// <summary>
    /// The carried resources: shown objects in the bag's hierarchy carrying a <see cref="Resource"/>, depth
    /// first, parents before children. The list is reused: it stays valid until the next call.
    /// </summary>
    public List<Transform> GetAttachedResources()
    {
        _attached.Clear();
        Collect(Transform);
        return _attached;
    }

    private void Collect(Transform t)
    {
        if (!t.SceneObject.ActiveSelf) return;
        if (t.SceneObject.GetComponent<Resource>() != null) _attached.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }

    public bool CanPickup(Collider other)
    {
        if (other == null || other.GetComponent<Resource>() == null) return false;
        if (VFX_Manager.instance != null) VFX_Manager.instance.SpawnVfx("ResourcePickUp", other.Transform.Position);
        return true;
    }

    public void Pickup(Collider other)
    {
        var resource = other.GetComponent<Resource>();
        if (resource == null) return;
        int carried = GetAttachedResources().Count;
        if (carried + waitingResources.Count < Capacity)
        {
            if (!waitingResources.Contains(other.Transform)) waitingResources.Add(other.Transform);
            return;
        }
        resource.MoveToTarget(Transform, Vector3.Zero, destroyOnReach: true);
        AddOverflow(resource.resourceType, 1);
        if (GameManager.instance != null) GameManager.instance.UpdateResource(resource, true);
    }

    public void ApplyDelayOnResources()
    {
        if (waitingResources.Count == 0) return;
        if (PickupSpeed <= 0f)
        {
            MoveFirstWaitingIn();
            return;
        }
        ResourceTimer += Time.DeltaTime;
        if (Mathx.Reached(ResourceTimer, 1f / PickupSpeed))
        {
            MoveFirstWaitingIn();
            ResourceTimer = 0f;
        }
    }

    private void MoveFirstWaitingIn()
    {
        var waiting = waitingResources[0].Target;
        // A waiting resource may be gone (destroyed) or already on its way in as overflow; it takes no slot then.
        var resource = waiting != null && !waiting.IsChildOf(Transform) ? waiting.SceneObject.GetComponent<Resource>() : null;
        if (resource != null)
        {
            var slot = GetEmptySlot();
            resource.MoveToTarget(Transform, slot, destroyOnReach: false);
            if (GameManager.instance != null) GameManager.instance.UpdateResource(resource, true);
        }
        waitingResources.RemoveAt(0);
    }

    /// <summary>Local position of the next free slot in fill order; the bag's origin once the grid is full.</summary>
    public Vector3 GetEmptySlot()
    {
        int carried = GetAttachedResources().Count;
        return carried >= Capacity ? Vector3.Zero : BagGrid.FillSlot(slots, carried);
    }

    /// <summary>Puts every carried resource straight into its slot and recounts the overflow from the game manager's counts.</summary>
    public void ArrangeResources()
    {
        var carried = GetAttachedResources();
        if (carried.Count == 0) return;
        var gm = GameManager.instance;
        if (gm != null)
        {
            int c1 = 0, c2 = 0, c3 = 0;
            for (int i = 0; i < carried.Count; i++)
            {
                var r = carried[i].SceneObject.GetComponent<Resource>();
                // One flying in to vanish stands in its kind's overflow already.
                if (r == null || r.Vanishing) continue;
                switch (r.resourceType)
                {
                    case ResourceType.Resource1: c1++; break;
                    case ResourceType.Resource2: c2++; break;
                    case ResourceType.Resource3: c3++; break;
                }
            }
            extraResource1 = gm.resource1 - c1;
            extraResource2 = gm.resource2 - c2;
            extraResource3 = gm.resource3 - c3;
        }
        int placed = Math.Min(carried.Count, Capacity);
        for (int n = 0; n < placed; n++) carried[n].LocalPosition = BagGrid.FillSlot(slots, n);
    }

    /// <summary>
    /// Sends one resource flying to <paramref name="target"/>, to be destroyed there: overflow first, kinds 1,
    /// 2, 3 in turn (as fresh copies of the templates), then the top of the visible stack. The game manager's
    /// counts are left to the caller.
    /// </summary>
    public Resource? DropResource(Transform target, Vector3 localPosition)
    {
        Resource? chosen;
        if (extraResource1 > 0)
        {
            extraResource1--;
            counter++;
            Engine.Log.Info(counter.ToString(CultureInfo.InvariantCulture));
            chosen = MakeFromTemplate(resource1);
        }
        else if (extraResource2 > 0)
        {
            extraResource2--;
            chosen = MakeFromTemplate(resource2);
        }
        else if (extraResource3 > 0)
        {
            extraResource3--;
            chosen = MakeFromTemplate(resource3);
        }
        else
        {
            var carried = GetAttachedResources();
            if (carried.Count == 0) return null;
            chosen = carried[^1].SceneObject.GetComponent<Resource>();
        }
        if (chosen == null) return null;
        chosen.MoveToTarget(target, localPosition, destroyOnReach: true);
        return chosen;
    }

    private Resource? MakeFromTemplate(Resource? template) => template == null ? null : Engine.Instantiate(template, Transform);

    /// <summary>
    /// Scatters the visible stack where the character fell: each carried resource is replaced by a lying copy
    /// that hops a little way off, and its kind's count drops by one. Overflow stays counted and carried.
    /// </summary>
    public void DropResourcesOnDeath(Transform place)
    {
        var gm = GameManager.instance;
        var landing = new Vector3(place.Position.X, 0.15f, place.Position.Z);
        for (int i = 0; i < resourcesCount.Count; i++)
        {
            var carried = resourcesCount[i];
            if (carried == null) continue;
            var resource = carried.SceneObject.GetComponent<Resource>();
            // An overflow resource on its way in to vanish stays counted, as the overflow it is part of does.
            if (resource != null && resource.Vanishing) continue;
            // Read before the destruction below: a destroyed component compares equal to null.
            bool counted = resource != null;
            var copy = Engine.Instantiate(carried.SceneObject, landing, Transform.Rotation);
            Engine.Destroy(carried.SceneObject);
            copy.Transform.LocalScale = Vector3.One;
            var lying = copy.GetComponent<Resource>();
            if (lying == null) continue;
            lying.ResetTrigger();
            float dx = Engine.Random.Range(-2f, 2f);
            float dz = Engine.Random.Range(-2f, 2f);
            lying.SpawnJump(copy.Transform.Position + new Vector3(dx, 0f, dz));
            if (gm != null && counted) gm.UpdateResource(resource!, false);
            if (UI_Manager.instance != null) UI_Manager.instance.UpdateResourceText(lying.resourceType, 0);
        }
    }

    public void UpgradeBag(Vector3Int newBagDimentions)
    {
        bagDimentions = newBagDimentions;
        CreateBag();
        ArrangeResources();
    }

    private void AddOverflow(ResourceType kind, int amount)
    {
        switch (kind)
        {
            case ResourceType.Resource1: extraResource1 += amount; break;
            case ResourceType.Resource2: extraResource2 += amount; break;
            case ResourceType.Resource3: extraResource3 += amount; break;
        }
    }
}
