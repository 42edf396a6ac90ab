using System.Collections;
using Kalvoren.App.UI.Elements;
using Kalvoren.Engine;
using QRN;

/// <summary>
/// The three persona cards and the detail view of one: the chosen card moves to the centre, the
/// others fade, and the information and task panels slide out beside it with the start and back
/// buttons. The screen only shows and announces; the persona state decides.
/// </summary>
public class CharacterScreen : BaseScreen
{
    public const float MoveSeconds = 1f;
    public const float FadeSeconds = 1f;

    // Authored.
    /// <summary>Left (0, Liva), centre (1, Matthis), right (2, Inês and Tiago).</summary>
    public List<CharacterScreenElement> characterEntries = new();
    /// <summary>Slots: 0 left, 1 centre, 2 right.</summary>
    public List<Transform> panelPositions = new();
    public PanelElement? infoPanel;
    public Label? nameHeader;
    public Label? characterInfo;
    public Label? taskInfo;
    public Image? flag;
    public PanelElement? taskPanel;
    public Button? startButton;
    public Button? backButton;
    public CharacterScreenElement? portraitElement;
    public AlphaFadeParent? buttonPanelFade;
    public LocaManager? locaManager;

    public event Action? CharacterConfirmedEvent;
    public event Action<string>? CharacterChosenEvent;
    public event Action? CharacterCancelledEvent;

    public Character.CharacterNames selectedCharacter = Character.CharacterNames.Matthis;

    private TaskHandle? moveOut;

    public override void Show(Action? onDone = null)
    {
        Node.SetActive(true);
        SwitchToDetail(false, null, true);
        SetAllCharactersInactive();
        startButton?.OnClick.AddListener(OnStartButtonClicked);
        backButton?.OnClick.AddListener(OnBackButtonClicked);
        foreach (var entry in characterEntries)
            if (entry.Exists()) entry.ClickEvent += CharacterEntryClickEvent;
        onDone?.Invoke();
    }

    public override void Hide(Action? onDone = null)
    {
        Node.SetActive(false);
        startButton?.OnClick.RemoveListener(OnStartButtonClicked);
        backButton?.OnClick.RemoveListener(OnBackButtonClicked);
        foreach (var entry in characterEntries)
            if (entry != null) entry.ClickEvent -= CharacterEntryClickEvent;
        onDone?.Invoke();
    }

    public void OnStartButtonClicked() => CharacterConfirmedEvent?.Invoke();

    public void OnBackButtonClicked() => CharacterCancelledEvent?.Invoke();

    public void CharacterEntryClickEvent(ScreenElement element) => CharacterChosenEvent?.Invoke(element.elementName);

    public void SetupCharacterElement(int index, Character.CharacterNames characterName, string headerText, string descriptionText, Sprite? avatarSprite)
    {
        if (index < 0 || index >= characterEntries.Count) return;
        characterEntries[index].OrNone()?.Setup(characterName, headerText, descriptionText, avatarSprite);
    }

    public void SetFlag(Sprite? sprite) => UiSprites.Show(flag, sprite);

    public void SetCharacterInfoTexts(string fullName, string charText, string taskText)
    {
        if (nameHeader.Exists()) nameHeader!.Text = fullName ?? "";
        if (characterInfo.Exists()) characterInfo!.Text = charText ?? "";
        if (taskInfo.Exists()) taskInfo!.Text = taskText ?? "";
    }

    /// <summary>The card of <paramref name="characterName"/> becomes active, the others inactive.</summary>
    public void SetCharacterActive(Character.CharacterNames characterName)
    {
        foreach (var entry in characterEntries)
            entry.OrNone()?.SetActive(entry.CharacterName == characterName);
    }

    public void SetAllCharactersInactive()
    {
        foreach (var entry in characterEntries)
            entry.OrNone()?.SetActive(false);
    }

    /// <summary>
    /// Opens the detail view of <paramref name="characterName"/> (or of the persona chosen last),
    /// or returns to the overview; <paramref name="instantChange"/> folds the panels at once.
    /// </summary>
    public void SwitchToDetail(bool enable, Character.CharacterNames? characterName, bool instantChange)
    {
        if (characterName.HasValue) selectedCharacter = characterName.Value;
        else SetCharacterActive(selectedCharacter);

        // A switch replaces any earlier one still under way: a panel must not slide out after the
        // user has already gone back, nor a card turn towards an old slot.
        if (moveOut != null) StopTask(moveOut);
        moveOut = null;

        if (enable)
        {
            float wait;
            switch (selectedCharacter)
            {
                case Character.CharacterNames.InesAndTiago:
                    FadeCards(0f, 0f, 0, 1);
                    MoveCard(2, 1, MoveSeconds, 0f);
                    wait = MoveSeconds;
                    break;
                case Character.CharacterNames.Liva:
                    FadeCards(0f, 0f, 1, 2);
                    MoveCard(0, 1, MoveSeconds, 0f);
                    wait = MoveSeconds;
                    break;
                default:
                    FadeCards(0f, 0f, 0, 2);
                    wait = 0f;
                    break;
            }
            if (Node.ActiveInHierarchy) moveOut = StartTask(MoveOutPanels(wait));
        }
        else
        {
            var d = instantChange ? 0f : 1f;
            switch (selectedCharacter)
            {
                case Character.CharacterNames.InesAndTiago:
                    FadeCards(1f, d, 0, 1);
                    MoveCard(2, 2, MoveSeconds, d);
                    break;
                case Character.CharacterNames.Liva:
                    FadeCards(1f, d, 1, 2);
                    MoveCard(0, 0, MoveSeconds, d);
                    break;
                default:
                    FadeCards(1f, d, 0, 2);
                    break;
            }
            FoldPanel(infoPanel, d);
            FoldPanel(taskPanel, d);
            buttonPanelFade.OrNone()?.Fade(0f, d, 0f);
        }

        if (portraitElement.Exists()) portraitElement!.Enabled = !enable;
    }

    /// <summary>After <paramref name="delay"/> seconds the information and task panels slide out to both sides and the buttons appear.</summary>
    public IEnumerator MoveOutPanels(float delay)
    {
        yield return Wait.Seconds(delay);
        UnfoldPanel(infoPanel, 0);
        UnfoldPanel(taskPanel, 2);
        buttonPanelFade.OrNone()?.Fade(1f, FadeSeconds, 0f);
        moveOut = null;
    }

    private void FadeCards(float target, float delay, params int[] cards)
    {
        foreach (var index in cards)
            if (index < characterEntries.Count) characterEntries[index].OrNone()?.AlphaFade.OrNone()?.Fade(target, FadeSeconds, delay);
    }

    private void MoveCard(int card, int slot, float duration, float delay)
    {
        if (card < characterEntries.Count && characterEntries[card].Exists()) MoveTo(characterEntries[card].Transform, slot, duration, delay);
    }

    private void FoldPanel(PanelElement? panel, float duration)
    {
        if (panel.IsNone()) return;
        MoveTo(panel!.Transform, 1, duration, 0f);
        panel.GetComponent<AlphaFadeParent>()?.Fade(0f, duration, 0f);
        panel.OnMoveInStarted();
    }

    private void UnfoldPanel(PanelElement? panel, int slot)
    {
        if (panel.IsNone()) return;
        MoveTo(panel!.Transform, slot, MoveSeconds, 0f);
        panel.GetComponent<AlphaFadeParent>()?.Fade(1f, FadeSeconds, 0f);
        panel.OnMoveOutStarted();
    }

    /// <summary>Moves to a slot's local position and turns to its world rotation; with no time to take, at once.</summary>
    private void MoveTo(Transform moved, int slot, float duration, float delay)
    {
        if (slot >= panelPositions.Count || panelPositions[slot].IsNone()) return;
        var target = panelPositions[slot];
        Tweens.Kill(moved);
        if (duration <= 0f && delay <= 0f)
        {
            moved.LocalPosition = target.LocalPosition;
            moved.Rotation = target.Rotation;
            return;
        }
        Tweens.LocalMove(moved, target.LocalPosition, duration).SetDelay(delay);
        Tweens.Rotate(moved, target.Rotation, duration).SetDelay(delay);
    }
}
