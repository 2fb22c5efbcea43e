namespace Korvastad.Engine.Rendering;

/// <summary>
/// Simpler forms of the stock shapes (<see cref="Mesh.Sphere"/>, <see cref="Mesh.Capsule"/>,
/// <see cref="Mesh.Cylinder"/>) for figures built of them: a person a street away is a few dozen pixels
/// tall, where a sixteen-sided sphere's triangles are smaller than a pixel.
/// </summary>
public static class StockLods
{
    private static readonly Lazy<MeshLod[]> SphereLods = new(() =>
        [new MeshLod(14f, Mesh.CreateSphere(0.5f, 8, 6)), new MeshLod(40f, Mesh.CreateSphere(0.5f, 5, 4))]);

    private static readonly Lazy<MeshLod[]> CapsuleLods = new(() =>
        [new MeshLod(14f, Mesh.CreateCapsule(0.5f, 2f, 8, 3)), new MeshLod(40f, Mesh.CreateCapsule(0.5f, 2f, 5, 2))]);

    private static readonly Lazy<MeshLod[]> CylinderLods = new(() =>
        [new MeshLod(14f, Mesh.CreateCylinder(0.5f, 1f, 8)), new MeshLod(40f, Mesh.CreateCylinder(0.5f, 1f, 5))]);

    /// <summary>Small details (eyes, a nose): not drawn beyond a dozen metres, where they would be a pixel.</summary>
    public static readonly MeshLod[] SmallDetail = [new MeshLod(12f, null)];

    /// <summary>The simpler forms of a stock shape; null for any other mesh.</summary>
    public static MeshLod[]? For(Mesh mesh) =>
        mesh == Mesh.Sphere ? SphereLods.Value
        : mesh == Mesh.Capsule ? CapsuleLods.Value
        : mesh == Mesh.Cylinder ? CylinderLods.Value
        : null;
}
