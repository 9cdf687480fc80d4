using Engine.Core;
using Engine.Rendering;

namespace Game.Game;

/// <summary>A flip-book water surface: swaps the renderer's texture (and optionally its normal map) at a fixed rate.</summary>
public sealed class WaterAnim2 : Component
{
    public List<Texture> Textures = [];
    public List<Texture> NormalTextures = [];
    public bool NormalMapOn;
    public int fps;

    private int counter;
    private Material? material;

    /// <summary>The frame shown.</summary>
    public int Counter => counter;

    protected override void Start()
    {
        material = GetComponent<MeshRenderer>()?.GetMaterialInstance();
        if (fps <= 0 || Textures.Count == 0)
        {
            // Nothing sensible to flip through: leave the surface as authored rather than dividing by zero.
            Debug.LogWarning($"WaterAnim2 on \"{Entity.Path}\" needs a positive fps and at least one texture; the water stays still.");
            return;
        }

        InvokeRepeating("Increment", 0f, 1f / fps);
    }

    public void Increment()
    {
        counter++;
        if (counter >= Textures.Count) counter = 0;
    }

    protected override void Update()
    {
        if (material is null || counter >= Textures.Count) return;
        material.MainTexture = Textures[counter];
        if (NormalMapOn && counter < NormalTextures.Count) material.SetTexture(Material.NormalMapName, NormalTextures[counter]);
    }
}
