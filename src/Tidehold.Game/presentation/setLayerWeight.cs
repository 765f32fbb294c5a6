using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>On a state: fades the state's layer in from 0 to <see cref="weightEnter"/> over
/// <see cref="transitionTime"/> seconds while it plays, and sets <see cref="weightExit"/> when it is left.</summary>
public sealed class setLayerWeight : StateBehaviour
{
    /// <summary>Layer weight, 0 to 1.</summary>
    public float weightEnter = 1f;
    /// <summary>Layer weight, 0 to 1.</summary>
    public float weightExit;
    /// <summary>Seconds, 0 to 1; shortened for good to the state's length when the state is shorter.</summary>
    public float transitionTime = 0.5f;
    private float weight;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (transitionTime > stateInfo.Length) transitionTime = stateInfo.Length;
        weight = 0f;
        animator.SetLayerWeight(layerIndex, 0f);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (weight < weightEnter)
        {
            // A zero-length fade (a state without a clip) is a cut, not a division by zero.
            if (transitionTime > 0f) weight += animator.Time.DeltaTime / transitionTime * weightEnter;
            else weight = weightEnter;
        }
        animator.SetLayerWeight(layerIndex, weight);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.SetLayerWeight(layerIndex, weightExit);
}
