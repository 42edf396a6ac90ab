using System.Numerics;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

/// <summary>
/// The main scene's city: the persona's home town around the player's standing point while the
/// persona choice shows a persona. Downtown lies off to the left, clear of the persona screens
/// (whose panels and titles its towers and bars would otherwise stand behind), with a plaza whose
/// ring of statistic bars opens towards the player; towers stand only downtown, blocks of flats
/// in the inner suburbs and houses everywhere. The main scene's builder calls it.
/// </summary>
public static class MainSceneCity
{
    /// <summary>No place nearer to the player than this: the screens and the hologram stand there.</summary>
    public const float InnerRadius = 10f;
    public const float OuterRadius = 32f;
    /// <summary>
    /// Downtown, about 75° to the left of ahead: the persona screens fill about 35° either side of
    /// ahead, the hologram stands to the right.
    /// </summary>
    public static readonly Vector3 DowntownOffset = new(-18f, 0f, 5f);
    /// <summary>Just above the ground, so that the blocks' ground does not flicker with it.</summary>
    public const float GroundLift = 0.02f;

    public static CityView Build(Transform? parent, Transform playerAnchor, AppController controller)
    {
        ArgumentNullException.ThrowIfNull(playerAnchor);
        var kit = CityTemplates.Create();

        var root = new SceneNode("CityView", parent);
        root.Transform.Position = playerAnchor.Position;
        var content = new SceneNode("City", root.Transform);

        var places = new SceneNode("CityPlaces", content.Transform);
        places.Transform.LocalPosition = new Vector3(0f, GroundLift, 0f);
        var filter = places.AddComponent<MeshFilter>();
        filter.Mesh = CityTemplates.SpawnMesh(Vector3.Zero, DowntownOffset, InnerRadius, OuterRadius);
        // The places' paint shows, darkened, as the ground of the blocks.
        var ground = new Material(kit.Material) { Name = "City ground", Color = Palette.CityGroundTint };
        places.AddComponent<MeshRenderer>().SharedMaterial = ground;

        var plaza = new SceneNode("Plaza", content.Transform);
        plaza.Transform.LocalPosition = DowntownOffset;
        // Facing away from the player: the ring of bars stands beyond the plaza, open towards the player.
        plaza.Transform.LocalRotation = Rotation.LookRotation(DowntownOffset with { Y = 0f }, Vector3.UnitY);
        var graph = new SceneNode("StatisticsGraph", content.Transform).AddComponent<StatisticsGraph>();
        graph.Transform.LocalPosition = DowntownOffset;
        graph.graphTemplate = kit.GraphBar;
        graph.graphHeadlineTemplate = kit.GraphHeadline;
        graph.target = plaza.Transform;
        graph.distance = 3.6f;
        graph.gap = 30f;
        graph.graphAngle = 270f;
        graph.width = 1f;
        graph.minHeight = 25f;
        graph.maxHeight = 80f;
        graph.headlineGap = 0.6f;
        graph.minAmount = 6;
        graph.maxAmount = 10;

        // Off until a persona is looked at; the graph raises its bars when first shown.
        content.SetActive(false);
        var view = root.AddComponent<CityView>();
        view.appController = controller;
        view.content = content;
        view.spawnMeshFilter = filter;
        view.buildingKinds = kit.BuildingKinds;
        return view;
    }
}
