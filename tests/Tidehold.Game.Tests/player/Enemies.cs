using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests;

/// <summary>Stand-in enemies for targeting: a trigger sphere on the enemy layer with an <see cref="Enemy"/>.</summary>
internal static class Enemies
{
    public static Enemy At(Engine engine, Vector3 position, bool down = false, string name = "Enemy")
    {
        using (engine.BeginBuild())
        {
            var o = engine.CreateObject(name);
            o.Layer = Layers.Enemy;
            o.Tag = "Enemy";
            o.Transform.Position = position;
            var sphere = o.AddComponent<SphereCollider>();
            sphere.IsTrigger = true;
            sphere.Radius = 0.4f;
            var enemy = o.AddComponent<Enemy>();
            enemy.isDown = down;
            return enemy;
        }
    }
}
