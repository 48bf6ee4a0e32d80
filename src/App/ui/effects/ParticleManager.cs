using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>One tagged effect of the particle manager's template.</summary>
[Serializable]
public class ParticleElements
{
    public string ParticleTag;
    /// <summary>The effect's prototype (kept inactive); each emission is a copy.</summary>
    public GameObject Particle;
}

/// <summary>The app-wide emitter of tagged particle effects ("click" on taps), kept across scenes.</summary>
public class ParticleManager : GenericManager<ParticleManager>
{
    public const string TemplatePath = "ParticleManager";
    public const string ClickTag = "click";

    public List<ParticleElements> Particles = new();

    private static ParticleManager cached;

    /// <summary>The live manager: cached, else found in the scenes, else built from the "ParticleManager" template.</summary>
    public static new ParticleManager Instance
    {
        get
        {
            if (cached) return cached;
            cached = FindObjectOfType<ParticleManager>();
            if (cached) return cached;
            if (!Resources.HasTemplate(TemplatePath)) ParticleManagerTemplate.Register();
            var go = Resources.Instantiate(TemplatePath);
            if (go == null) return null;
            go.Name = nameof(ParticleManager);
            cached = go.GetComponent<ParticleManager>();
            GenericSingleton<ParticleManager>.Instance = cached;
            return cached;
        }
    }

    /// <summary>Emits the first effect carrying the tag (exact match) at a position; an unknown tag does nothing.</summary>
    public void EmitParticle(string particleTag, Vector3 position)
    {
        var record = Particles.Find(p => p != null && p.ParticleTag == particleTag);
        if (record?.Particle == null) return;
        var effect = Instantiate(record.Particle, position, 0f);
        effect.SetActive(true);
        // Effects are authored at half size; the tween form keeps scale writes on one path.
        effect.Transform.ScaleTo(2f, 0f);
        effect.Transform.SetParent(Transform, true);
        effect.Transform.Position = position;
        foreach (var ps in effect.GetComponentsInChildren<ParticleSystem>()) ps.Restart();
    }

    public void EmitMultipleParticles(IEnumerable<string> particleTags, Vector3 position)
    {
        if (particleTags == null) return;
        foreach (var tag in particleTags) EmitParticle(tag, position);
    }

    /// <summary>Bound to pointer-click triggers: a sparkle where the finger lifted.</summary>
    public void OnClick(BaseEventData data)
    {
        if (data is PointerEventData e) EmitParticle(ClickTag, new Vector3(e.Position.X, e.Position.Y, 0));
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(cached, this)) cached = null;
    }
}
