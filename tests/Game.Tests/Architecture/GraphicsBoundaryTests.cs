using System.Reflection;
using Korvastad.Backend;
using Korvastad.Engine.Core;
using Korvastad.Flow;

namespace Korvastad.Game.Tests.Architecture;

/// <summary>
/// The graphics library stays behind the backend assembly, so the same game runs headless in tests and in a
/// window. A type of the library used anywhere else shows up as a reference of that assembly.
/// </summary>
public sealed class GraphicsBoundaryTests
{
    private const string GraphicsLibrary = "Raylib-cs";

    public static TheoryData<string> AssembliesOutsideTheBackend() =>
    [
        typeof(Runtime).Assembly.GetName().Name!,
        typeof(Game_controller).Assembly.GetName().Name!,
    ];

    [Theory]
    [MemberData(nameof(AssembliesOutsideTheBackend))]
    public void Only_the_backend_assembly_uses_the_graphics_library(string assemblyName)
    {
        var assembly = Assembly.Load(assemblyName);
        var references = assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain(GraphicsLibrary, references);
    }

    [Fact]
    public void The_backend_is_where_the_graphics_library_is_used()
    {
        // Guards the check above: if the library's name changed, the boundary test would pass vacuously.
        var references = typeof(RaylibWindowBackend).Assembly.GetReferencedAssemblies().Select(a => a.Name);
        Assert.Contains(GraphicsLibrary, references);
    }
}
