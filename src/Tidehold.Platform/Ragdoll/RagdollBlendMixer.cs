namespace Tidehold.Platform;

/// <summary>A numbered state of a <see cref="RagdollBlendMixer"/>: physics on or off, and how hard the pose trembles.</summary>
[Serializable]
public sealed class RagdollMixerState
{
    public string Name = "";
    public bool Physics;
    /// <summary>0..1.</summary>
    public float Shake;
}

/// <summary>
/// Blends a character's bones between its animator and ragdoll physics by numbered states: 0 animated,
/// 1 shaking (the animated pose trembling), 2 fallen (full physics). Leaving a physics state for a calm
/// one blends back from where the body lies; it does not move the root (the caller places it). A shaking
/// state begun while the body is down leaves it lying: only its tremble target changes.
/// </summary>
public sealed class RagdollBlendMixer : Component
{
    private Ragdoll? _ragdoll;

    [field: Serialized]
    public List<RagdollMixerState> States { get; set; } =
    [
        new() { Name = "Animated" },
        new() { Name = "Shaking", Shake = 1f },
        new() { Name = "Fallen", Physics = true },
    ];

    /// <summary>The state of the last transition begun.</summary>
    public int CurrentState { get; private set; }

    public void BeginTransition(int state)
    {
        if ((uint)state >= (uint)States.Count)
        {
            Engine.Log.Warning($"Ragdoll mixer on '{Name}' has no state {state}");
            return;
        }
        CurrentState = state;
        var ragdoll = _ragdoll is not null && !_ragdoll.IsDestroyed ? _ragdoll : _ragdoll = GetComponent<Ragdoll>();
        if (ragdoll is null) return;
        var s = States[state];
        ragdoll.ShakeTarget = s.Shake;
        if (s.Physics) ragdoll.EnterRagdoll();
        else if (s.Shake <= 0f) ragdoll.BlendToAnimation();
    }
}
