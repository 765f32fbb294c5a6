namespace Tidehold.Platform;

public sealed partial class Animator
{
    /// <summary>Layer by layer: the base layer sets the pose, later layers override their masked bones by weight.
    /// A state without a motion leaves the pose below it untouched.</summary>
    private void EvaluatePose()
    {
        if (_pose.BoneCount == 0) return;
        // The pose of the last step is kept as it was written: a fall works out the limbs' motion from the two.
        (_previousPose, _pose) = (_pose, _previousPose);
        _pose.Reset();
        var layers = _controller!.Layers;
        for (int l = 0; l < _layers.Length; l++)
        {
            var p = _layers[l];
            if (p.State is not { } state) continue;
            float weight = l == 0 ? 1f : Math.Clamp(_appliedWeights[l], 0f, 1f);
            if (weight <= 0f) continue;
            var result = SampleLayer(l, p, state);
            if (l == 0) _pose.CopyFrom(result);
            else _pose.BlendToward(result, weight, layers[l].Mask);
        }
    }

    private Pose SampleLayer(int l, LayerPlayback p, AnimatorState state)
    {
        Sample(l, state, p.Time, p.Seconds, _layerPose);
        if (p.From is not { } from || p.FadeDuration <= 0f) return _layerPose;
        Sample(l, from, p.FromTime, p.FromSeconds, _fromPose);
        // The weight is the elapsed share of the fade: 0.05 s into 0.2 s gives 0.25.
        _fromPose.BlendToward(_layerPose, p.FadeElapsed / p.FadeDuration);
        return _fromPose;
    }

    private void Sample(int l, AnimatorState state, float time, float seconds, Pose into)
    {
        var clip = state.Clip;
        if (clip?.Motion is not { } motion)
        {
            if (l == 0) into.Reset();
            else into.CopyFrom(_pose);
            return;
        }
        float length = clip.Length;
        float t = length <= 0f ? 0f : state.Loop ? Mathx.Repeat(time, length) : Math.Clamp(time, 0f, length);
        if (state.Loop && t >= length) t = 0f;
        into.Reset();
        motion.Sample(new MotionContext(this, l, t, length, seconds), into);
    }
}
