/*
 * Draws two pedestrians from the templates, places them at the two points and hands both one talk
 * time, which each pedestrian's own Update counts down after this object is gone.
 */
using Korvastad.Engine.Core;

namespace Korvastad.Life;

/// <summary>Puts two pedestrians face to face to talk for the same 12 to 44 s, then removes itself.</summary>
public sealed class AICharacters_talk : Component
{
    public Template[] humansTemplates = [];
    public Transform AI_1_point = null!;
    public Transform AI_2_point = null!;
    [SetAtRunTime] public GameObject? AI_human_1;
    [SetAtRunTime] public GameObject? AI_human_2;
    public float talk_timer_random;

    protected override void Start()
    {
        if (humansTemplates.Length == 0 || AI_1_point == null || AI_2_point == null)
        {
            Log.Warning($"AICharacters_talk on '{GameObject.Name}' has no pedestrians or places; nobody talks here.");
            Destroy(GameObject);
            return;
        }

        var random = GameObject.Scene.Runtime.Random;
        // Range can return its upper end, hence Length - 1; the two draws are independent, so both
        // may pick the same template.
        AI_human_1 = Instantiate(humansTemplates[random.Range(0, humansTemplates.Length - 1)], AI_1_point.Position, AI_1_point.Rotation);
        AI_human_2 = Instantiate(humansTemplates[random.Range(0, humansTemplates.Length - 1)], AI_2_point.Position, AI_2_point.Rotation);
        talk_timer_random = random.Range(12, 44);
        Talk(AI_human_1);
        Talk(AI_human_2);
        Destroy(GameObject);
    }

    private void Talk(GameObject human)
    {
        var control = human.GetComponent<AICharacterControl>();
        if (control != null)
        {
            // Must be set before the pedestrian's Start runs: its Begin reads talk_mode to stop
            // the agent and start the talk gesture.
            control.talk_mode = true;
            control.talk_timer = talk_timer_random;
        }
    }
}
