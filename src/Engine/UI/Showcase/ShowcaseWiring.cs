using System.Globalization;

namespace Rookery.Engine.UI.Showcase;

/// <summary>Connects the showcase's controls: a button shows and hides a panel, the slider and field report into a label.</summary>
public sealed class ShowcaseWiring : Behaviour
{
    /// <summary>Button that toggles the panel.</summary>
    public Button? PanelButton { get; set; }

    /// <summary>Button that counts clicks.</summary>
    public Button? CountButton { get; set; }

    /// <summary>The panel shown and hidden.</summary>
    public Panel? Panel { get; set; }

    /// <summary>Slider whose value is reported.</summary>
    public Slider? Slider { get; set; }

    /// <summary>Field whose edits are reported.</summary>
    public InputField? Field { get; set; }

    /// <summary>Where reports go.</summary>
    public Text? Status { get; set; }

    /// <inheritdoc/>
    protected internal override void Start()
    {
        int clicks = 0;
        PanelButton?.OnClick.AddListener(() => Panel?.SetShown(!Panel.IsShown));
        CountButton?.OnClick.AddListener(() => Report($"clicks: {++clicks}"));
        Slider?.OnValueChanged.AddListener(v => Report("slider: " + v.ToString("0.00", CultureInfo.InvariantCulture)));
        Field?.OnEndEdit.AddListener(t => Report("input: " + t));
    }

    private void Report(string line)
    {
        // Logged too, so runs driven by scripted input can be checked from their log.
        Rookery.Engine.Logging.Log.Info("[Showcase] " + line);
        if (Status != null)
        {
            Status.Content = line;
        }
    }
}
