using Korvastad.Engine.Core;
using Korvastad.Engine.Devices;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Flow;

namespace Korvastad.UI;

/// <summary>
/// Tells the player, at the top of every scene for a while, that this run's progress will not be kept:
/// the save folder cannot be written, or another copy of the game is playing on it. In a run that saves,
/// it says when saving is held up (the changes wait in memory) for as long as it is, and when it works again.
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>How long the notice stays after a scene starts, in real seconds (the pause does not hold it).</summary>
    public const float ShownSeconds = 12f;

    /// <summary>How long "saving works again" stays, in real seconds.</summary>
    public const float ResumedSeconds = 5f;

    public GameObject Banner = null!;
    public UiText Text = null!;

    private float _left;
    private float _language;
    private bool _watching;
    private bool _heldUp;

    protected override void Start()
    {
        // Read, not detected and stored: nothing can be stored in such a run.
        _language = PrefKeys.language.TryGet( out float stored) ? stored : Languages.Detect(Device.SystemLanguage);
        var why = PrefStore.NotKept;
        if (why == PrefNotKept.None)
        {
            Banner.SetActive(false);
            _watching = true;
            return;
        }

        Text.Text = Texts.Get(why == PrefNotKept.FolderInUse ? TextId.NotKeptFolderInUse : TextId.NotKeptCannotWrite, _language);
        Banner.SetActive(true);
        _left = ShownSeconds;
    }

    protected override void Update()
    {
        if (_watching)
        {
            bool heldUp = PrefStore.SavingHeldUp;
            if (heldUp != _heldUp)
            {
                _heldUp = heldUp;
                Text.Text = Texts.Get(heldUp ? TextId.SaveHeldUp : TextId.SaveResumed, _language);
                Banner.SetActive(true);
                _left = heldUp ? float.PositiveInfinity : ResumedSeconds;
            }
        }

        if (_left <= 0f)
        {
            return;
        }

        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            Banner.SetActive(false);
            Enabled = _watching;
        }
    }
}
