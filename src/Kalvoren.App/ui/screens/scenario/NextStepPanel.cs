using Kalvoren.Engine;

/// <summary>The hint line of the comparison board: tells the user what to do next.</summary>
public class NextStepPanel : Component
{
    public LocalizedText? localizedText;

    /// <summary>Shows the text of <paramref name="textKey"/>; an empty key or none hides the line.</summary>
    public void SetHint(string? textKey)
    {
        if (string.IsNullOrEmpty(textKey))
        {
            Node.SetActive(false);
            return;
        }
        Node.SetActive(true);
        localizedText.OrNone()?.SetKey(textKey);
    }
}
