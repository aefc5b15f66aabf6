using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;

namespace Kerbside.Scenes;

/// <summary>The ground's merged meshes, the tagged objects that carry its colliders, and how both are made.</summary>
internal sealed class CitySurfaces
{
    public readonly MeshBuilder asphalt = new(), markings = new(), pavement = new(), land = new(), props = new(), water = new();
    public readonly GameObject streets, pavements, lawn, dirt, outskirts, waterBox, solids;
    private readonly Transform _ground;

    public CitySurfaces(Transform root)
    {
        _ground = new GameObject("Ground", root) { layer = GameLayers.Ground }.transform;
        streets = Tagged("Roads", "Street");
        pavements = Tagged("Pavements", "Street");
        lawn = Tagged("ParkLawn", "Grass");
        dirt = Tagged("DirtLot", "Dirt");
        outskirts = Tagged("Outskirts", "Grass");
        waterBox = Tagged("Water", "Water");
        waterBox.layer = Layers.Water;
        solids = new GameObject("Props", root);
    }

    private GameObject Tagged(string name, string tag) => new(name, _ground) { tag = tag, layer = GameLayers.Ground };

    /// <summary>A flat slab whose top is at the given height.</summary>
    public static void Slab(GameObject on, GroundRect r, float top, float depth = 1f)
    {
        var box = on.AddComponent<BoxCollider>();
        box.center = new Vector3((r.x0 + r.x1) / 2f, top - depth / 2f, (r.z0 + r.z1) / 2f);
        box.size = new Vector3(r.Width, depth, r.Depth);
    }

    public static void Solid(GameObject on, Vector3 center, Vector3 size)
    {
        var box = on.AddComponent<BoxCollider>();
        box.center = center;
        box.size = size;
    }

    public void Finish()
    {
        AddMeshes(_ground, "Asphalt", asphalt, CityPalette.VertexColors, GameLayers.Ground);
        AddMeshes(_ground, "Markings", markings, CityPalette.VertexColors, GameLayers.Ground);
        AddMeshes(_ground, "Pavement", pavement, CityPalette.VertexColors, GameLayers.Ground);
        AddMeshes(_ground, "Land", land, CityPalette.VertexColors, GameLayers.Ground);
        AddMeshes(_ground, "WaterSurface", water, CityPalette.Water, Layers.Water);
    }

    /// <summary>Props are finished last, after the street trees have joined them.</summary>
    public void FinishProps() => AddMeshes(solids.transform, "Props", props, CityPalette.VertexColors, Layers.Default);

    /// <summary>One static renderer per chunk of a merged mesh; solid boxes (world space, the parent unmoved)
    /// go with the first, so the renderer can hide what is behind them.</summary>
    public static void AddMeshes(Transform parent, string name, MeshBuilder mb, Material material, int layer,
        List<(Vector3 min, Vector3 max)> solidBoxes = null)
    {
        var meshes = mb.Finish();
        if (meshes.Count > 0) meshes[0].solidBoxes = solidBoxes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var go = new GameObject(meshes.Count == 1 ? name : name + "-" + (i + 1), parent) { layer = layer };
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = meshes[i];
            r.material = material;
            r.isStatic = true;
        }
    }
}
