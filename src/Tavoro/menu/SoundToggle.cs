using Engine.Core;
using Engine.Injection;
using Engine.UI;
using Tavoro.Script;

/// <summary>The menu's sound switch: a tap turns the game's sounds on or off; the caption says which.</summary>
public sealed class SoundToggle : Component
{
    public const string OnCaption = "SOUND ON";
    public const string OffCaption = "SOUND OFF";

    public Button Switch = null!;
    public Text Caption = null!;

    [Inject]
    private GameSounds Sounds = null!;

    protected override void Start()
    {
        Switch.OnClick.AddListener(() => Sounds.On = !Sounds.On);
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        string caption = Sounds.On ? OnCaption : OffCaption;
        if (!ReferenceEquals(Caption.Content, caption))
        {
            Caption.Content = caption;
        }
    }
}
