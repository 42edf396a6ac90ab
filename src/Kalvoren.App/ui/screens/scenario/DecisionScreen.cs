using Kalvoren.Engine;
using KalvorenVRNameSpace;

/// <summary>The persona whose move is judged, beside the result: portrait, full name, description and task.</summary>
public class DecisionScreen : BaseScreen
{
    // Authored in the screen template.
    public Image? characterImage;
    public Label? characterNameText;
    public Label? characterDescriptionText;
    /// <summary>A panel of buttons on the screen; the result keeps it hidden.</summary>
    public SceneNode? buttonPanel;

    /// <summary>Runs <paramref name="onDone"/> first, then shows the active persona.</summary>
    public override void Show(Action? onDone = null)
    {
        onDone?.Invoke();
        Node.SetActive(true);
        var persona = AppController.Instance.Data.OrNone()?.ActiveCharacter;
        UiSprites.Show(characterImage, UiSprites.From(persona?.Portrait));
        UpdateTexts();
    }

    public override void Hide(Action? onDone = null)
    {
        Node.SetActive(false);
        onDone?.Invoke();
    }

    /// <summary>The persona's full name, and its full description followed by its task on a new line.</summary>
    public void UpdateTexts()
    {
        var persona = AppController.Instance.Data.OrNone()?.ActiveCharacter;
        if (characterNameText.Exists()) characterNameText!.Text = persona?.FullName ?? "";
        if (characterDescriptionText.Exists())
            characterDescriptionText!.Text = persona == null ? "" : LineBreaks(persona.DescriptionFull) + "\n" + LineBreaks(persona.Task);
    }

    public void SetButtonPanelState(bool show) => buttonPanel.OrNone()?.SetActive(show);

    private static string LineBreaks(string text) => (text ?? "").Replace("\\n", "\n", StringComparison.Ordinal);
}
