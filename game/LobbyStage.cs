using Playhost;
using Playhost.Timeline;
using QorRender;
using Vantor.Graphics;
using Vantor.Graphics.CustomSettings;
using Vantor.Presentation;
using Vantor.Services;

namespace Vantor.Game;

/// <summary>
/// The lit stage behind the lobby's screens, the player's cellar tavern: a perspective camera tagged "MainCamera", a
/// planked floor mirroring the props, a stone back wall with beams, a hearth and a moonlit window, barrels, a crate, a
/// long table with mugs and stools under a sun, the hearth's warm lamp and the window's cool one, a unit half behind
/// the wooden post showing its team colour through it, and the scene's render settings: two cascades
/// of sun shadows and the post-processing chain (ACES, a warm grading strip, vignette, Gaussian bloom, FXAA).
/// </summary>
public static class LobbyStage
{
    public const string ShadowPresetAddress = "Configs/Render/LobbyShadows";
    public const string PostFXPresetAddress = "Configs/Render/LobbyPostFX";

    /// <summary>The layer of the reflecting floor, which its own mirror camera leaves out.</summary>
    public const int ReflectingLayer = 4;

    /// <summary>The layer of the stage's props, hidden by the content view.</summary>
    public const int StaticGeometryLayer = 8;
    private const float ReflectionAlpha = 0.3f;

    /// <summary>Where the barrels stand on the floor, at the front left.</summary>
    public static readonly Vector3 BarrelsPosition = new(-2.6f, 0, 0.3f);

    // Where the cellar's back wall stands, and the hearth, window and post along it.
    private const float WallZ = 5.4f;
    private const float HearthX = -3.3f;
    private const float WindowX = 3.4f;
    private const float PostX = 0.2f;
    private const float PostZ = 2.2f;

    /// <summary>Builds the stage; gives its parts for the lobby's screens and its mood timeline.</summary>
    public static (MetaSceneDefinition Definition, TimelineAsset Moods) Build()
    {
        LayerMask.SetName(StaticGeometryLayer, MetaSceneService.StaticGeometryLayer);
        var cameraObject = new SceneObject("stage camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 2.2f, -6.5f);
        cameraObject.Transform.Rotation = Quaternion.Euler(14, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 50;
        camera.BackgroundColor = new Color(0.06f, 0.045f, 0.035f, 1);

        var floorMaterial = Lit(Color.White);
        floorMaterial.EnableKeyword(BuiltInShaderDefinitions.ReflectionKeyword);
        var boards = new PropMeshBuilder();
        TavernProps.Floor(boards);
        var floor = Prop("floor", boards.Build("tavern floor"), floorMaterial);
        floor.SceneObject.Layer = ReflectingLayer;
        // Every prop in one mesh: a draw per material and pass rather than one per prop.
        var b = new PropMeshBuilder();
        TavernProps.Wall(b.At(new Vector3(0, 0, WallZ)));
        TavernProps.Hearth(b.At(new Vector3(HearthX, 0, WallZ)));
        TavernProps.Window(b.At(new Vector3(WindowX, 1.8f, WallZ)));
        TavernProps.Barrels(b.At(BarrelsPosition));
        TavernProps.Lantern(b.At(new Vector3(-2.75f, 0.63f, -0.45f)));
        TavernProps.Crate(b.At(new Vector3(-1.35f, 0, -0.7f), 18));
        TavernProps.Table(b.At(new Vector3(2.3f, 0, 2.1f)));
        TavernProps.Stools(b.At(new Vector3(2.3f, 0, 1.2f)));
        TavernProps.Post(b.At(new Vector3(PostX, 0, PostZ)), WallZ - PostZ);
        var tavern = Prop("tavern", b.Build("tavern props"), Lit(Color.White));
        tavern.SharedMaterials = [tavern.SharedMaterial, Unlit()];

        var sun = AddLight("sun", LightType.Directional, new Vector3(0, 6, 0), Quaternion.Euler(50, -30, 0), new Color(1, 0.92f, 0.8f, 1), 0.45f, 0);
        sun.Shadows = LightShadows.Soft;
        // The lantern's and the hearth's glow, and the window's moonlight.
        AddLight("warm lamp", LightType.Point, new Vector3(-2.3f, 1.1f, -1.5f), Quaternion.Identity, new Color(1, 0.62f, 0.32f, 1), 1.6f, 5);
        AddLight("hearth glow", LightType.Point, new Vector3(HearthX, 0.8f, WallZ - 1.2f), Quaternion.Identity, new Color(1, 0.5f, 0.2f, 1), 2.2f, 6);
        AddLight("cool lamp", LightType.Point, new Vector3(WindowX, 2.3f, WallZ - 1.3f), Quaternion.Identity, new Color(0.45f, 0.6f, 1, 1), 1.6f, 6);
        RenderSettings.AmbientLight = new Color(0.2f, 0.18f, 0.16f, 1);
        AddReflection(camera, floor.SceneObject, floorMaterial);
        AddHiddenUnit();

        var settings = new SceneObject("render settings");
        settings.SetActive(false);
        var applier = settings.AddComponent<RenderSettingsApplier>();
        applier.shadowPreset = Resources.Load<ShadowPreset>(ShadowPresetAddress)
            ?? throw new InvalidOperationException("The shadow preset '" + ShadowPresetAddress + "' is missing.");
        applier.postFXPreset = Resources.Load<PostFXPreset>(PostFXPresetAddress)
            ?? throw new InvalidOperationException("The post-processing preset '" + PostFXPresetAddress + "' is missing.");
        settings.SetActive(true);
        return Definition(camera);
    }

    /// <summary>
    /// The stage's parts: the camera, a content canvas (off in the lobby view), a content presenter, and a timeline
    /// holding the lobby's mood, the full stage as built. The mood carries no culling clip: a clip holds its camera's
    /// mask while it plays, which would flicker the props and undo the content view's switch of them.
    /// </summary>
    private static (MetaSceneDefinition, TimelineAsset) Definition(Camera camera)
    {
        var content = Canvas.Create("content canvas", sortingOrder: -1);
        content.RenderMode = RenderMode.ScreenSpaceCamera;
        content.WorldCamera = camera;
        content.Enabled = false;
        var mount = new SceneObject("content presenter");
        mount.Transform.Position = new Vector3(0, 0, 1);
        var presenter = new ContentPresenter { Rig = mount.Transform, RobotMountPoint = mount.Transform, UiMountPoint = mount.Transform };

        var moods = DataAsset.CreateInstance<TimelineAsset>();
        moods.Name = "lobby mood";
        var director = new SceneObject("stage timeline");
        director.SetActive(false);
        var timeline = director.AddComponent<TimelinePlayer>();
        timeline.WrapMode = TimelineWrapMode.Hold;
        director.SetActive(true);

        var definition = new MetaSceneDefinition
        {
            timeline = timeline,
            contentPresenter = presenter,
            backgroundCamera = camera,
            contentCanvas = content,
        };
        return (definition, moods);
    }

    // The floor mirrors the stage: its plane writes the mirrored view, which aims a camera drawing all but the floor.
    private static void AddReflection(Camera main, SceneObject floor, Material floorMaterial)
    {
        var mirror = new SceneObject("reflection camera").AddComponent<Camera>();
        mirror.CameraType = CameraType.Reflection;
        mirror.Orthographic = false;
        mirror.Depth = main.Depth - 1;
        mirror.BackgroundColor = main.BackgroundColor;
        mirror.CullingMask = ~(1 << ReflectingLayer);
        mirror.Enabled = false;
        // Configured before it wakes: the plane writes its uniforms when enabled, then only when a transform moves.
        floor.SetActive(false);
        floor.AddComponent<ReflectionPlane>().alpha = ReflectionAlpha;
        var rig = floor.AddComponent<StageReflection>();
        (rig.mirror, rig.floorMaterial) = (mirror, floorMaterial);
        floor.SetActive(true);
    }

    // A stand-in unit half behind the tavern's post: where the post hides it, its team colour shows through. It is a
    // prop of the lobby view, hidden with the others by the content view.
    private static void AddHiddenUnit()
    {
        var unit = Primitives.Create(PrimitiveType.Sphere, "stand-in unit", Lit(new Color(0.85f, 0.8f, 0.7f, 1)));
        unit.SceneObject.Transform.Position = new Vector3(0.45f, 0.55f, 3.6f);
        unit.SceneObject.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1.1f);
        unit.SceneObject.Layer = StaticGeometryLayer;
        var cube = Primitives.Create(PrimitiveType.Cube, "silhouette", new Material(BuiltInShaderDefinitions.Silhouette));
        cube.SceneObject.Transform.SetParent(unit.SceneObject.Transform);
        cube.SceneObject.Transform.LocalPosition = Vector3.Zero;
        cube.SceneObject.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
        cube.SceneObject.Layer = StaticGeometryLayer;
        var settings = unit.SceneObject.AddComponent<SilhouetteEffectSettings>();
        settings.CubeRenderer = cube;
        settings.Color = SilhouetteEffectSettings.SilhouetteColor.Friend;
    }

    private static MeshRenderer Prop(string name, Mesh mesh, Material material)
    {
        var renderer = new SceneObject(name).AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        renderer.SceneObject.Layer = StaticGeometryLayer;
        return renderer;
    }

    private static Material Unlit()
    {
        var material = new Material(BuiltInShaderDefinitions.Unlit);
        material.SetColor("_BaseColor", Color.White);
        return material;
    }

    private static Material Lit(Color color)
    {
        var material = new Material(BuiltInShaderDefinitions.Lit);
        material.SetColor("_BaseColor", color);
        return material;
    }

    private static Light AddLight(string name, LightType type, Vector3 position, Quaternion rotation, Color color, float intensity, float range)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        var light = o.AddComponent<Light>();
        light.Type = type;
        light.Color = color;
        light.Intensity = intensity;
        if (range > 0)
        {
            light.Range = range;
        }

        return light;
    }
}
