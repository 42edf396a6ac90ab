/*
 * Builds the map's statistic widgets in code and offers them as prefabs, whose delegates assemble
 * a node tree under a given parent and wire its components together. The constructor makes the
 * prefabs, Fill hands them to a StatWidgetFactory, and the build methods share helpers for slabs,
 * box columns, labels, tokens and average marks. The meshes and the two materials belong to the
 * instance and are shared between widgets, so altering one shows wherever it is used. Labels,
 * gender tokens, average marks and icon board pictures start hidden, and the widget components
 * receive references to them during the build.
 */
using System.Numerics;
using Kalvoren.Engine;

namespace Kalvoren.App.MainScene.Templates;

/// <summary>
/// The statistic widgets' templates, built in code: stacked-slab columns for single values, two
/// slab columns for the pay gap, two growing cubes for the shares of men and women, and the
/// plain and icon-board cubes of the hologram. One set of meshes and materials serves them all.
/// </summary>
public sealed class WidgetTemplates
{
    private readonly Mesh slab = MapLook.CreateBottomBox(new Vector3(MapLook.ColumnSize, MapLook.SegmentHeight, MapLook.ColumnSize));
    /// <summary>
    /// Two of these stand 0.34 apart in the pay gap widget, so a width of 0.32 leaves a gap of 0.02
    /// between the columns. A wider slab needs wider offsets in BuildPayGap as well.
    /// </summary>
    private readonly Mesh narrowSlab = MapLook.CreateBottomBox(new Vector3(0.32f, MapLook.SegmentHeight, MapLook.ColumnSize));
    // Scaled to (0.75, height, 0.75) by the cube widgets: 0.45 across.
    private readonly Mesh cube = Mesh.CreateBox(new Vector3(0.6f, 1f, 0.6f));
    /// <summary>
    /// One unit square, so that the scale AddFrontFace puts on the node is the size of the face.
    /// </summary>
    private readonly Mesh quad = Mesh.CreateQuad(1f, 1f);
    /// <summary>
    /// One unit across and deep but 0.02 thick: AverageMarks scales only X and Z, so a mark keeps
    /// this thickness at any column width.
    /// </summary>
    private readonly Mesh mark = Mesh.CreateBox(new Vector3(1f, 0.02f, 1f));
    private readonly Mesh token = Mesh.CreateSphere(0.5f, 16, 10);
    private readonly Material body = MapLook.CreateWidgetMaterial();
    private readonly Material average = MapLook.CreateAverageMaterial();

    public WidgetTemplates()
    {
        // The column delegates read Segment and NarrowSegment when they run, not when they are
        // created, so both are assigned before any prefab that stacks them.
        Segment = new Prefab("Segment", parent => Slab(parent, slab));
        NarrowSegment = new Prefab("NarrowSegment", parent => Slab(parent, narrowSlab));
        AverageIncome = Column(Category.AverageIncome);
        EmploymentRate = Column(Category.EmploymentRate);
        PurchasingPowerStandard = Column(Category.PurchasingPowerStandard);
        AirPollution = Column(Category.AirPollution);
        PublicTransportation = Column(Category.PublicTransportation);
        WasteRecycling = Column(Category.WasteRecycling);
        PayGap = new Prefab<DoubleMeshWidget>("PayGapWidget", BuildPayGap);
        ManagerPositions = DoubleCubes(Category.ManagerPositions);
        PartTimeWorkers = DoubleCubes(Category.PartTimeWorkers);
        NoIconCube = new Prefab<NoIconCubeWidget>("NoIconCubeWidget", p => BuildPlainCube(p, withBoards: false));
        IconBoardCube = new Prefab<CubeWidget>("CubeWidget", p => BuildPlainCube(p, withBoards: true));
    }

    /// <summary>One slab of a column, its bottom at its pivot.</summary>
    public Prefab Segment { get; }
    public Prefab NarrowSegment { get; }
    public Prefab<MeshWidget> AverageIncome { get; }
    public Prefab<MeshWidget> EmploymentRate { get; }
    public Prefab<MeshWidget> PurchasingPowerStandard { get; }
    public Prefab<MeshWidget> AirPollution { get; }
    public Prefab<MeshWidget> PublicTransportation { get; }
    public Prefab<MeshWidget> WasteRecycling { get; }
    public Prefab<DoubleMeshWidget> PayGap { get; }
    public Prefab<DoubleCubeWidget> ManagerPositions { get; }
    public Prefab<DoubleCubeWidget> PartTimeWorkers { get; }
    public Prefab<NoIconCubeWidget> NoIconCube { get; }
    /// <summary>A cube with three icon boards around it.</summary>
    public Prefab<CubeWidget> IconBoardCube { get; }

    /// <summary>Gives the factory its templates.</summary>
    public void Fill(StatWidgetFactory factory)
    {
        factory.noIconCubeWidgetTemplate = NoIconCube;
        factory.averageIncomeMeshTemplate = AverageIncome;
        // The factory's names differ from the ones here: this field takes the employment rate
        // column, and CostOfLivingMeshTemplate takes the purchasing power one.
        factory.UnemploymentMeshITTemplate = EmploymentRate;
        factory.CostOfLivingMeshTemplate = PurchasingPowerStandard;
        factory.ManagerPositionTemplate = ManagerPositions;
        factory.PartTimerWorkerTemplate = PartTimeWorkers;
        factory.PayGapTemplate = PayGap;
        factory.AirPollutionTemplate = AirPollution;
        factory.PublicTransportationTemplate = PublicTransportation;
        factory.WasteRecyclingTemplate = WasteRecycling;
    }

    /// <summary>
    /// The mesh has its bottom at the node's origin, so slabs placed SegmentPitch apart stack
    /// without any half-height correction: 0.44 of slab, then a seam of 0.06.
    /// </summary>
    private SceneNode Slab(Transform? parent, Mesh mesh)
    {
        var node = new SceneNode("Segment", parent);
        node.AddComponent<MeshFilter>().Mesh = mesh;
        node.AddComponent<MeshRenderer>().SharedMaterial = body;
        return node;
    }

    private static SceneNode WidgetRoot(string name, Transform? parent) => new(name, parent);

    /// <summary>
    /// The parts in front of the column are layered by depth so that they do not cut into each
    /// other: the slab's face is at 0.30, the front at 0.31, the icon at 0.33 and the label at
    /// 0.36.
    /// </summary>
    private Prefab<MeshWidget> Column(Category category) => new(category + "Widget", parent =>
    {
        var node = WidgetRoot(category + "Widget", parent);
        var widget = node.AddComponent<MeshWidget>();
        widget.width = 1f;
        widget.extendOffset = MapLook.SegmentPitch;
        widget.baseHeight = 0f;
        widget.extenTemplate = Segment;
        widget.container = new SceneNode("Segments", node.Transform);
        var front = MapLook.AddFrontFace(node, "Front", 0.48f, new Vector3(0f, 0.3f, MapLook.ColumnSize * 0.5f + 0.01f), quad, body);
        // The base icon takes the same place, 0.48 across and centred 0.3 up, so the front starts
        // switched off.
        front.Node.SetActive(false);
        (widget.baseIcon, widget.baseIconImage, widget.baseIconDisc) = MapLook.AddBaseIcon(node, 0.48f, new Vector3(0f, 0.3f, MapLook.ColumnSize * 0.5f + 0.03f));
        widget.frontMeshRenderer = front;
        var label = new SceneNode("Label", node.Transform);
        label.Transform.LocalPosition = new Vector3(0f, 1.5f, MapLook.ColumnSize * 0.5f + 0.06f);
        widget.textComp = MapLook.AddLabel(label);
        widget.textBase = label;
        // The text and its plate both hang under this node, so switching it hides or shows the two
        // together.
        label.SetActive(false);
        (widget.averageParent, widget.averagePlane, _) = AverageMarks(node, 0.65f, 0f, null);
        return node;
    });

    /// <summary>
    /// The men's column is cubeOne at x -0.17 and the women's is cubeTwo at 0.17. The average marks
    /// come in the other order: averagePlane stands at 0.17, over cubeTwo, and averagePlane2 at
    /// -0.17, over cubeOne.
    /// </summary>
    private SceneNode BuildPayGap(Transform? parent)
    {
        var node = WidgetRoot("PayGapWidget", parent);
        var widget = node.AddComponent<DoubleMeshWidget>();
        widget.width = 1f;
        widget.extendOffset = MapLook.SegmentPitch;
        widget.extenTemplate = NarrowSegment;
        widget.cubeOne = SlabColumn(node, "Male", -0.17f);
        widget.cubeTwo = SlabColumn(node, "Female", 0.17f);
        widget.frontMeshRenderer = MapLook.AddFrontFace(node, "Front", 0.3f, new Vector3(0f, 0.55f, MapLook.ColumnSize * 0.5f + 0.01f), quad, body);
        (widget.baseIcon, widget.baseIconImage, widget.baseIconDisc) = MapLook.AddBaseIcon(node, 0.42f, new Vector3(0f, 0.3f, MapLook.ColumnSize * 0.5f + 0.03f));
        (widget.maleIcon, widget.femaleIcon) = GenderTokens(node, 0.17f, MapLook.ColumnSize * 0.5f + 0.06f);
        (widget.averageParent, widget.averagePlane, widget.averagePlane2) = AverageMarks(node, 0.36f, 0.17f, -0.17f);
        return node;
    }

    /// <summary>
    /// The Cube here gets only its label. Its box and renderer are set by BoxColumn alone, because
    /// a pay gap column is made of slabs.
    /// </summary>
    private static Cube SlabColumn(SceneNode widget, string name, float x)
    {
        var node = new SceneNode(name, widget.Transform);
        node.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var column = node.AddComponent<Cube>();
        AddCubeLabel(column, node);
        return column;
    }

    /// <summary>
    /// The boxes are 0.45 across and stand at -0.25 and 0.25, which leaves 0.05 between them. Their
    /// faces are at 0.225, so the front at 0.25, the tokens at 0.3 and the icon at 0.45 all clear
    /// them.
    /// </summary>
    private Prefab<DoubleCubeWidget> DoubleCubes(Category category) => new(category + "Widget", parent =>
    {
        var node = WidgetRoot(category + "Widget", parent);
        var widget = node.AddComponent<DoubleCubeWidget>();
        widget.width = 1f;
        widget.cubeOne = BoxColumn(node, "Male", -0.25f, hittable: true);
        widget.cubeTwo = BoxColumn(node, "Female", 0.25f, hittable: true);
        widget.frontMeshRenderer = MapLook.AddFrontFace(node, "Front", 0.34f, new Vector3(0f, 0.3f, 0.25f), quad, body);
        (widget.baseIcon, widget.baseIconImage, widget.baseIconDisc) = MapLook.AddBaseIcon(node, 0.42f, new Vector3(0f, 0.3f, 0.45f));
        (widget.maleIcon, widget.femaleIcon) = GenderTokens(node, 0.25f, 0.3f);
        (widget.averageParent, widget.averagePlane, widget.averagePlane2) = AverageMarks(node, 0.48f, 0.25f, -0.25f);
        return node;
    });

    /// <summary>
    /// A growing box column; a <paramref name="hittable"/> one carries a box collider that grows
    /// with it, switched on by its widget while its country is the chosen one.
    /// </summary>
    private Cube BoxColumn(SceneNode widget, string name, float x, bool hittable = false)
    {
        var node = new SceneNode(name, widget.Transform);
        node.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var column = node.AddComponent<Cube>();
        // The box is a child of its own so that stretching it to the column's height leaves the
        // label, its sibling, undistorted.
        var box = new SceneNode("Box", node.Transform);
        // Zero height keeps the column flat until it is grown. The mesh is one unit high and
        // centred on its origin, so the Y scale is the height and the box must also be lifted by
        // half of it: a scale of 2 stands on the ground at y = 1.
        box.Transform.LocalScale = new Vector3(0.75f, 0f, 0.75f);
        box.AddComponent<MeshFilter>().Mesh = cube;
        column._meshRenderer = box.AddComponent<MeshRenderer>();
        column._meshRenderer.SharedMaterial = body;
        column.cube = box;
        if (hittable)
        {
            var collider = box.AddComponent<BoxCollider>();
            // Taken from the mesh in the box's own space, so the node's scale applies to both: 0.6
            // becomes 0.45 across, and the two still match if the mesh is resized.
            collider.Size = cube.Bounds.Size;
            collider.Enabled = false;
        }
        AddCubeLabel(column, node);
        return column;
    }

    private static void AddCubeLabel(Cube column, SceneNode node)
    {
        var label = new SceneNode("Label", node.Transform);
        // The depth is reckoned from the full slab size, 0.36, so one offset clears both the
        // slabs, whose face is at 0.30, and the slimmer boxes at 0.225.
        label.Transform.LocalPosition = new Vector3(0f, 1f, MapLook.ColumnSize * 0.5f + 0.06f);
        column.textComp = MapLook.AddLabel(label);
        column.textBase = label;
        label.SetActive(false);
    }

    // Two small tokens before the columns, in the men's and the women's colours.
    private (MeshRenderer Male, MeshRenderer Female) GenderTokens(SceneNode widget, float x, float z)
    {
        var icons = new SceneNode("GenderIcons", widget.Transform);
        // The holder is what is switched off, and callers get only the two token renderers, so
        // showing a token takes an active holder and not just an active token node.
        icons.SetActive(false);
        MeshRenderer Token(string name, float at)
        {
            var node = new SceneNode(name, icons.Transform);
            node.Transform.LocalPosition = new Vector3(at, 0.12f, z);
            node.Transform.LocalScale = new Vector3(0.2f);
            node.AddComponent<MeshFilter>().Mesh = token;
            var r = node.AddComponent<MeshRenderer>();
            r.SharedMaterial = body;
            return r;
        }
        return (Token("MaleIcon", -x), Token("FemaleIcon", x));
    }

    /// <summary>The EU-average marks, hidden until asked for: a gold plate across the column(s).</summary>
    private (SceneNode Parent, SceneNode First, SceneNode? Second) AverageMarks(SceneNode widget, float size, float firstX, float? secondX)
    {
        var parent = new SceneNode("Average", widget.Transform);
        SceneNode Plate(string name, float x)
        {
            var node = new SceneNode(name, parent.Transform);
            node.Transform.LocalPosition = new Vector3(x, 3f, 0f);
            // The depth is 0.78 against a slab's 0.6, and callers pass a size a little over the
            // column's width (0.65 for 0.6, 0.36 for 0.32), so the plate's edges stick out around
            // the column.
            node.Transform.LocalScale = new Vector3(size, 1f, MapLook.ColumnSize * 1.3f);
            node.AddComponent<MeshFilter>().Mesh = mark;
            node.AddComponent<MeshRenderer>().SharedMaterial = average;
            return node;
        }
        var first = Plate("AveragePlane", firstX);
        // Only null leaves out the second plate; an offset of 0 would still make one.
        var second = secondX is { } x2 ? Plate("AveragePlane2", x2) : null;
        parent.SetActive(false);
        return (parent, first, second);
    }

    private SceneNode BuildPlainCube(Transform? parent, bool withBoards)
    {
        var node = new SceneNode(withBoards ? "CubeWidget" : "NoIconCubeWidget", parent);
        // CubeWidget is a NoIconCubeWidget, so both kinds share the setup below and only the
        // boards are added separately.
        NoIconCubeWidget widget = withBoards ? node.AddComponent<CubeWidget>() : node.AddComponent<NoIconCubeWidget>();
        widget.width = 1f;
        widget.cube = BoxColumn(node, "Column", 0f);
        widget.cube2 = BoxColumn(node, "Column2", 0f);
        // Both columns stand at x 0, so the second stays off to keep the two from filling the same
        // space.
        widget.cube2.Node.SetActive(false);
        // The same renderer as the first column's, not another one: a change made through either
        // reference shows on that box.
        widget._meshRenderer = widget.cube._meshRenderer;
        var label = new SceneNode("Label", node.Transform);
        label.Transform.LocalPosition = new Vector3(0f, 1f, 0.45f);
        widget.textComp = MapLook.AddLabel(label);
        widget.textBase = label;
        label.SetActive(false);
        if (widget is CubeWidget boards) boards.images = [IconBoard(node, 0f), IconBoard(node, 120f), IconBoard(node, 240f)];
        return node;
    }

    /// <summary>One icon board: a small world-space canvas beside the column with the icon and two back tiles.</summary>
    private static ImageSet IconBoard(SceneNode widget, float yaw)
    {
        var canvasNode = new SceneNode("IconBoard", widget.Transform);
        var rect = canvasNode.AddComponent<RectTransform>();
        var rad = yaw * Mathf.Deg2Rad;
        // Places the board on a circle of radius 0.5 around the column: yaw 0 gives (0, 0, 0.5)
        // and yaw 120 about (0.43, 0, -0.25). The extra half turn in the rotation makes its
        // picture side face outwards.
        rect.LocalPosition = new Vector3(0.5f * MathF.Sin(rad), 0f, 0.5f * MathF.Cos(rad));
        rect.LocalRotation = Rotation.Euler(0f, yaw + 180f, 0f);
        // Turns canvas units into widget units: the 120 by 200 board becomes 0.6 wide and 1 high.
        // With the pivot at the bottom centre it stands on the ground.
        rect.LocalScale = new Vector3(0.005f);
        rect.SizeDelta = new Vector2(120f, 200f);
        rect.Pivot = new Vector2(0.5f, 0f);
        canvasNode.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        Image Picture(string name, Vector2 position, Vector2 size)
        {
            var node = new SceneNode(name, canvasNode.Transform);
            var image = node.AddComponent<Image>();
            image.RaycastTarget = false;
            // With the pivot at the bottom edge a picture grows upwards when its height is set.
            // The back tiles need this, as they start with a height of 0.
            image.RectTransform.Pivot = new Vector2(0.5f, 0f);
            image.RectTransform.AnchoredPosition = position;
            image.RectTransform.SizeDelta = size;
            image.Enabled = false;
            return image;
        }
        return new ImageSet
        {
            back1Image = Picture("Back1", new Vector2(-30f, 0f), new Vector2(56f, 0f)),
            back2Image = Picture("Back2", new Vector2(30f, 0f), new Vector2(56f, 0f)),
            frontImage = Picture("Front", new Vector2(0f, 10f), new Vector2(100f, 100f)),
        };
    }
}
