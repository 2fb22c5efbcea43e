using Korvastad.Engine.Core;


namespace Korvastad.Flow;

/// <summary>The splash scene's loader: the logo animation's events call it.</summary>
public sealed class LogotipLoad : Component
{
    /// <summary>The loading message, shown once the next scene is asked for.</summary>
    public GameObject text_load = null!;

    protected override void Start() => text_load.SetActive(false);

    public void LoadScene_event(int scene_nomber)
    {
        text_load.SetActive(true);
        SceneLoader.Load(scene_nomber);
    }

    public void DeleteObject_event() => Destroy(GameObject);
}
