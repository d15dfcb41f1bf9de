using Playhost;

namespace Vantor.Battle.Decorations;

/// <summary>
/// Crystals that glow while a unit stands in the trigger: checked every 0.5 s, so the glow holds until the first
/// check after the last contact.
/// </summary>
public sealed class CrystalIndicators : Behaviour, ITriggerListener
{
    public Material? glowMat;
    public MeshRenderer?[] glowMeshes = [];
    public Material? defaultMat;
    public bool isTriggered;

    public void OnTriggerEnter(Collider other)
    {
    }

    public void OnTriggerStay(Collider other)
    {
        if (other.Layer == LayerMask.Unit)
        {
            isTriggered = true;
        }
    }

    /// <summary>The glow material while triggered since the last check, the default one otherwise.</summary>
    public void UpdateMaterial()
    {
        var material = isTriggered ? glowMat : defaultMat;
        foreach (var mesh in glowMeshes)
        {
            if (mesh is { IsDestroyed: false })
            {
                mesh.SharedMaterial = material;
            }
        }

        isTriggered = false;
    }

    protected override void Start()
    {
        defaultMat = glowMeshes is [{ } first, ..] ? first.SharedMaterial : null;
        InvokeRepeating(UpdateMaterial, 0.5f, 0.5f);
    }
}
