/*
 * Creates the camera, the sun and plain mesh blocks as new game objects, each configured and
 * returned as its component, so that a scene builder can go on adjusting it. The methods share no
 * state and can be called in any order.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;

namespace Korvastad.Scenes;

/// <summary>Small builders for pieces that recur in every scene.</summary>
internal static class SceneKit
{
    /// <summary>
    /// The object gets both the engine's main object name and the main camera tag, so two calls
    /// make two objects with the same name and tag.
    /// </summary>
    public static Camera MainCamera(Vector3 position, Vector3 euler, float fieldOfView = 60f)
    {
        var gameObject = new GameObject(Camera.MainObjectName) { Tag = Tags.MainCamera };
        gameObject.Transform.Position = position;
        gameObject.Transform.EulerAngles = euler;
        var camera = gameObject.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        return camera;
    }

    public static Light Sun(Vector3 euler, float intensity = 1f)
    {
        var gameObject = new GameObject("Sun");
        gameObject.Transform.EulerAngles = euler;
        var light = gameObject.AddComponent<Light>();
        light.Intensity = intensity;
        return light;
    }

    /// <summary>
    /// Position and scale are local: under a parent at x = 10, a block at x = 2 stands at x = 12 if
    /// the parent is neither turned nor scaled. Without a parent they are world values.
    /// </summary>
    public static MeshRenderer Block(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Transform? parent = null)
    {
        var gameObject = new GameObject(name);
        if (parent != null)
        {
            gameObject.Transform.SetParent(parent, false);
        }

        gameObject.Transform.LocalPosition = position;
        gameObject.Transform.LocalScale = scale;
        var renderer = gameObject.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }
}
