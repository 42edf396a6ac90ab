using Kalvoren.Engine;

/// <summary>
/// A persona card: portrait, title and short description. Dimmed by an overlay on the portrait
/// unless the card is active or the pointer is on it.
/// </summary>
public class CharacterScreenElement : ScreenElement
{
    // Authored.
    /// <summary>The dimming overlay; shown while the card is dimmed.</summary>
    public Image? blueScreen;
    public Image? avatar;
    public Label? header;
    public Label? description;
    public AlphaFadeParent? alphaFade;

    private bool isActive;
    private bool isHovered;

    public AlphaFadeParent? AlphaFade => alphaFade;

    public Character.CharacterNames CharacterName { get; set; }

    public bool IsActive => isActive;
    public bool IsHovered => isHovered;

    /// <summary>Whether the card is lit (its overlay hidden).</summary>
    public bool IsLit => blueScreen.IsNone() || !blueScreen!.Node.ActiveSelf;

    public void Setup(Character.CharacterNames characterName, string headerText, string descriptionText, Sprite? avatarSprite)
    {
        CharacterName = characterName;
        if (header.Exists()) header!.Text = headerText ?? "";
        FitsWords.Refit(header);
        if (description.Exists()) description!.Text = descriptionText ?? "";
        UiSprites.Show(avatar, avatarSprite);
        UiSprites.Show(blueScreen, avatarSprite);
    }

    /// <summary>Lights the card up (<paramref name="enable"/>) or dims it.</summary>
    public void Show(bool enable)
    {
        if (blueScreen.Exists()) blueScreen!.Node.SetActive(!enable);
    }

    public void SetActive(bool isActive)
    {
        this.isActive = isActive;
        if (!isHovered) Show(isActive);
    }

    public override void OnHoverEnter()
    {
        base.OnHoverEnter();
        isHovered = true;
        if (!isActive) Show(true);
    }

    public override void OnHoverExit()
    {
        base.OnHoverExit();
        isHovered = false;
        if (!isActive) Show(false);
    }

    // Dimmed until the pointer or the state lights it (which may already have happened).
    protected override void Start() => Show(isActive || isHovered);
}
