using Korvastad.Engine.Core;
using Korvastad.Engine.Devices;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Flow;

namespace Korvastad.UI;

/// <summary>
/// Tells the player, at the top of every scene for a while, that this run's progress will not be kept:
/// the save folder cannot be written, or another copy of the game is playing on it.
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>How long the notice stays after a scene starts, in real seconds (the pause does not hold it).</summary>
    public const float ShownSeconds = 12f;

    public GameObject banner = null!;
    public UiText text = null!;

    private float _left;

    protected override void Start()
    {
        var why = PrefStore.NotKept;
        if (why == PrefNotKept.None)
        {
            banner.SetActive(false);
            Enabled = false;
            return;
        }

        // Read, not detected and stored: nothing can be stored in such a run.
        float language = PrefStore.TryGetFloat(SavedKeys.language, out float stored) ? stored : Languages.Detect(Device.SystemLanguage);
        text.Text = Texts.Get(why == PrefNotKept.FolderInUse ? TextId.NotKeptFolderInUse : TextId.NotKeptCannotWrite, language);
        banner.SetActive(true);
        _left = ShownSeconds;
    }

    protected override void Update()
    {
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            banner.SetActive(false);
            Enabled = false;
        }
    }
}
