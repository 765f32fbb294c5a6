using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Bench;

/// <summary>Walks its object round the origin at <see cref="radius"/>, so whatever chases it never arrives.</summary>
internal sealed class Circler : Component, IFrameStep
{
    public float radius = 5f;

    public void OnFrame()
    {
        float t = (float)Time.TimeSinceStart * 0.4f;
        Transform.Position = new Vector3(MathF.Cos(t) * radius, 0, MathF.Sin(t) * radius);
    }
}
