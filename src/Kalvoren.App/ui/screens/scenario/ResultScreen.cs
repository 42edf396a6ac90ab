using Kalvoren.Engine;

/// <summary>
/// The verdict per country beside the decision screen: for each of the (at most two) evaluated
/// countries its result text, flag and a smiley for its score, with the persona's portrait and the
/// three ways on (next persona, free roam, restart). The panel slides in and fades in when shown.
/// </summary>
public class ResultScreen : BaseScreen
{
    public const float SlideSeconds = 1f;

    /// <summary>The smiley of one score.</summary>
    [Serializable]
    public class ScoreToSprite
    {
        public ResultData.ResultScore score;
        public Sprite? sprite;
    }

    // Authored in the screen template.
    public Label? textBox;
    public Label? countryTextComp1;
    public Label? countryTextComp2;
    public Image? countryFlagImage1;
    public Image? countryFlagImage2;
    public Image? smileyImage1;
    public Image? smileyImage2;
    public Image? portrait;
    /// <summary>The second country's part of the panel; hidden with one country, so that the first takes its room.</summary>
    public SceneNode? secondCountry;
    public Button? nextScenarioButton;
    public Button? freeRoamButton;
    public Button? restartButton;
    public SceneNode? characterPanel;
    public Transform? centralPosition;
    public Transform? targetPosition;
    public AlphaFadeParent? alphaFade;
    public List<ScoreToSprite> smileys = new();

    public event Action? confirmButtonClickedEvent;
    public event Action? freeRoamButtonClickedEvent;
    public event Action? restartButtonClickedEvent;

    public override void Show(Action? onDone = null)
    {
        base.Show(onDone);
        Node.SetActive(true);
        if (characterPanel.Exists() && centralPosition.Exists())
        {
            var t = characterPanel!.Transform;
            Tweens.Kill(t);
            t.LocalPosition = centralPosition!.LocalPosition;
            t.LocalRotation = centralPosition.LocalRotation;
            if (targetPosition.Exists())
            {
                Tweens.LocalMove(t, targetPosition!.LocalPosition, SlideSeconds);
                Tweens.LocalRotate(t, targetPosition.LocalRotation, SlideSeconds);
            }
        }
        alphaFade.OrNone()?.Fade(1f, SlideSeconds, 0f);
        RemoveButtonHandlers();
        nextScenarioButton?.OnClick.AddListener(OnConfirmButtonClicked);
        restartButton?.OnClick.AddListener(OnRestartButtonClicked);
        freeRoamButton?.OnClick.AddListener(OnFreeRoamButtonClicked);
    }

    public override void Hide(Action? onDone = null)
    {
        RemoveButtonHandlers();
        alphaFade.OrNone()?.SetAlpha(0f);
        Node.SetActive(false);
        base.Hide(onDone);
    }

    private void RemoveButtonHandlers()
    {
        nextScenarioButton?.OnClick.RemoveListener(OnConfirmButtonClicked);
        restartButton?.OnClick.RemoveListener(OnRestartButtonClicked);
        freeRoamButton?.OnClick.RemoveListener(OnFreeRoamButtonClicked);
    }

    public void OnConfirmButtonClicked() => confirmButtonClickedEvent?.Invoke();

    public void OnFreeRoamButtonClicked() => freeRoamButtonClickedEvent?.Invoke();

    public void OnRestartButtonClicked() => restartButtonClickedEvent?.Invoke();

    /// <summary>
    /// Texts, flags and smileys of the evaluated countries; without a second text (one country
    /// evaluated) the second label, flag and smiley are hidden. A score of None shows no smiley.
    /// </summary>
    public void SetText(string text, string countrytext1, Sprite? countryFlag1, ResultData.ResultScore score1,
        string? countrytext2, Sprite? countryFlag2, ResultData.ResultScore score2)
    {
        if (textBox.Exists())
        {
            textBox!.Text = text ?? "";
            // An empty text takes no room.
            textBox.Node.SetActive(textBox.Text.Length > 0);
        }
        secondCountry.OrNone()?.SetActive(countrytext2 != null);
        if (countryTextComp1.Exists()) countryTextComp1!.Text = countrytext1 ?? "";
        UiSprites.Show(countryFlagImage1, countryFlag1);
        ShowSmiley(smileyImage1, score1);

        if (countrytext2 != null)
        {
            if (countryTextComp2.Exists())
            {
                countryTextComp2!.Node.SetActive(true);
                countryTextComp2.Text = countrytext2;
            }
            if (countryFlagImage2.Exists())
            {
                countryFlagImage2!.Node.SetActive(true);
                UiSprites.Show(countryFlagImage2, countryFlag2);
            }
            ShowSmiley(smileyImage2, score2);
        }
        else
        {
            countryTextComp2.OrNone()?.Node.SetActive(false);
            countryFlagImage2.OrNone()?.Node.SetActive(false);
            smileyImage2.OrNone()?.Node.SetActive(false);
        }
    }

    public void SetPortrait(Sprite? portraitSprite) => UiSprites.Show(portrait, portraitSprite);

    /// <summary>The smiley of a score, or none when the score is None or has no smiley.</summary>
    public Sprite? SmileyFor(ResultData.ResultScore score)
    {
        foreach (var entry in smileys)
            if (entry != null && entry.score == score) return entry.sprite;
        return null;
    }

    private void ShowSmiley(Image? image, ResultData.ResultScore score)
    {
        if (image.IsNone()) return;
        if (score == ResultData.ResultScore.None)
        {
            image!.Node.SetActive(false);
            return;
        }
        var sprite = SmileyFor(score);
        // Every score needs its smiley; a missing one is left out rather than shown as a blank square.
        if (sprite == null) Log.Error($"The result screen has no smiley for the score {score}");
        image!.Node.SetActive(sprite != null);
        UiSprites.Show(image, sprite);
    }
}
