/*
 * Builds the manager object in code and registers that builder under the manager's template path.
 * ParticleManager.Instance registers it on demand, when no live manager is found and the path has
 * no template yet. The prototypes are only ever copied: EmitParticle activates, scales and
 * restarts each copy.
 */
using System.Numerics;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>The built-in "ParticleManager" template: the manager and its tagged effect prototypes.</summary>
public static class ParticleManagerTemplate
{
    public static void Register() => Resources.RegisterTemplate(ParticleManager.TemplatePath, Build);

    public static GameObject Build()
    {
        var go = new GameObject(nameof(ParticleManager));
        var pm = go.AddComponent<ParticleManager>();
        var prototypes = new GameObject("Prototypes", null, go.Transform);
        // Switched off before the sparkle is created beneath it, so the prototype is inactive in
        // the hierarchy from the start.
        prototypes.SetActive(false);
        pm.Particles.Add(new ParticleElements { ParticleTag = ParticleManager.ClickTag, Particle = ClickSparkle(prototypes.Transform) });
        return go;
    }

    /// <summary>A short burst of coloured stars that falls a little and removes itself.</summary>
    public static GameObject ClickSparkle(Transform parent)
    {
        var go = new GameObject("ClickSparkle", null, parent);
        var ps = go.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSimulationSpace.Screen;
        ps.ScreenPixelsPerUnit = 100f;
        ps.Looping = false;
        ps.Duration = 0.6f;
        // With no steady rate, the 14 stars of the burst at time 0 are the whole effect.
        ps.RateOverTime = 0;
        ps.AddBurst(0f, 14);
        ps.StartLifetime = new MinMax(0.35f, 0.6f);
        ps.StartSpeed = new MinMax(1.5f, 3.5f);
        ps.StartSize = new MinMax(0.14f, 0.26f);
        ps.StartRotation = new MinMax(0f, 360f);
        ps.StartColor = new MinMaxColor(new Color(1f, 0.85f, 0.2f), new Color(1f, 0.45f, 0.75f));
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = 0.05f;
        ps.GravityModifier = 0.4f;
        ps.SizeOverLifetime = Curve.Linear(1f, 0.2f);
        ps.Texture = UIKit.Sprite("ui/finish/sparkle")?.Texture ?? UIKit.Sprite("ui/particles/dot")?.Texture;
        // EmitParticle keeps no handle on its copies, so each must remove itself or they would
        // pile up under the manager.
        ps.StopAction = ParticleStopAction.Destroy;
        ps.SortingOrder = 2000;
        return go;
    }
}
