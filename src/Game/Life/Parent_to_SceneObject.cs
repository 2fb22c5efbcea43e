using Korvastad.Engine.Core;

namespace Korvastad.Life;

/// <summary>Moves its object under the scene object of a given name at start, keeping where it is in the world.</summary>
public sealed class Parent_to_SceneObject : Component
{
    public string Parent_name = "";

    protected override void Start()
    {
        var parent = GameObject.Find(Parent_name);
        if (parent == null)
        {
            Log.Warning($"Parent_to_SceneObject on '{GameObject.Name}': no object named '{Parent_name}'; it stays where it is.");
            return;
        }

        Transform.SetParent(parent.Transform, true);
    }
}
