using System.Numerics;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;

namespace Kalvoren.App.MainScene.Templates;

/// <summary>
/// A country's flag: a holder that leaves the country for the common UI parent when it wakes
/// (its UI mover keeps it over the country), and under it the flag that faces the player with
/// its picture, a thin pole down to the ground, the country's name above and a box to click.
/// </summary>
public static class FlagTemplate
{
    /// <summary>Flag pictures are 128 pixels wide: 0.7 m.</summary>
    public const float FlagPixelsPerUnit = 180f;
    public const float PictureLift = 0.3f;
    public const float NameLift = 0.76f;
    /// <summary>The name's line height in the flag's units (the flag is scaled with its distance).</summary>
    public const float NameLineHeight = 0.2f;
    /// <summary>The plate reaches this far around the name, in line heights.</summary>
    public const float PlatePadding = 0.25f;
    /// <summary>How far behind its name the plate stands, in the flag's units.</summary>
    public const float PlateDepth = 0.0005f;
    /// <summary>Flags, names and plates draw after the map, together (one batch).</summary>
    public const int SortingOrder = 1;
    public static readonly Vector3 ClickBoxSize = new(0.8f, 0.6f, 0.1f);
    private const string WhitePicture = "sprites/ui/ButtonRound.png";

    /// <summary>
    /// A flag template. <paramref name="holderScale"/> undoes the scale of the map the country
    /// stands on at the moment the flag wakes (the hidden map is shrunk), so that the flag
    /// arrives under the UI parent at its own size.
    /// </summary>
    public static Prefab Create(Vector3 holderScale, SceneNode? playerCamera)
    {
        // The pole is a strip cut from the middle of a white picture.
        var pole = new Sprite(Texture.Get(WhitePicture), new Rect(60f, 60f, 8f, 8f), new Vector2(0.5f, 1f), pixelsPerUnit: 8f / 0.025f, name: "Flag pole");
        return new Prefab("Flag", parent =>
        {
            var holder = new SceneNode("FlagHolder", parent);
            holder.Transform.LocalScale = holderScale;
            holder.AddComponent<UiMover>();

            var node = new SceneNode("Flag", holder.Transform);
            var flag = node.AddComponent<FlagComponent>();
            flag.playerCamera = playerCamera;
            flag.pixelsPerUnit = FlagPixelsPerUnit;
            var box = node.AddComponent<BoxCollider>();
            box.Center = new Vector3(0f, PictureLift, 0f);
            box.Size = ClickBoxSize;

            // The flag's forward axis points at the player; its pictures face the other way round.
            var visual = new SceneNode("Visual", node.Transform);
            visual.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
            flag.flagRoot = visual;

            var picture = new SceneNode("Picture", visual.Transform);
            picture.Transform.LocalPosition = new Vector3(0f, PictureLift, 0f);
            flag.spriteRenderer = picture.AddComponent<SpriteRenderer>();
            flag.spriteRenderer.SharedMaterial = new Material(ShaderNames.Unlit, Material.TransparentQueue) { Name = "Flag" };
            flag.spriteRenderer.Color = Color.White.WithAlpha(0f);

            var line = new SceneNode("Pole", visual.Transform);
            flag.line = line.AddComponent<SpriteRenderer>();
            flag.line.Sprite = pole;
            flag.line.Color = Palette.FlagPole.WithAlpha(0f);
            flag.line.SortingOrder = SortingOrder;
            flag.spriteRenderer.SortingOrder = SortingOrder;

            var name = new SceneNode("Name", visual.Transform);
            name.Transform.LocalPosition = new Vector3(0f, NameLift, 0f);
            flag.nameComp = name.AddComponent<TextMesh>();
            flag.nameComp.FontSize = 64;
            flag.nameComp.CharacterSize = NameLineHeight * 10f / 64f;
            flag.nameComp.Anchor = TextAnchor.MiddleCenter;
            flag.nameComp.Alignment = TextAlignment.Center;
            flag.nameComp.Color = Palette.MapLabel.WithAlpha(0f);
            flag.nameComp.SortingOrder = SortingOrder;
            name.AddComponent<MapTextScale>().lineHeight = NameLineHeight;

            // Behind the name, a little further from the player: drawn first, so the name stands on it.
            // Only just behind: the flag grows with its distance, and the plate must stay in the
            // name's plane to back it seen from any side.
            var plate = new SceneNode("Plate", name.Transform);
            plate.Transform.LocalPosition = new Vector3(0f, 0f, PlateDepth);
            flag.namePlate = plate.AddComponent<SpriteRenderer>();
            flag.namePlate.Sprite = new Sprite(Texture.Get(WhitePicture), new Rect(60f, 60f, 8f, 8f), new Vector2(0.5f, 0.5f), pixelsPerUnit: 8f, name: "Name plate");
            flag.namePlate.Color = Palette.MapLabelPlate.WithAlpha(0f);
            flag.namePlate.SortingOrder = SortingOrder;
            return holder;
        }, typeof(UiMover));
    }
}
